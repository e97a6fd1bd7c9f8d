namespace Delvers.Game;

/// <summary>Reads the owning device's input player for its unit; bound to the slot's controller when the unit is bound.</summary>
public sealed class CharacterInputHandler : Behaviour
{
    int controllerId = -1;
    InputPlayer? inputPlayer;

    public int ControllerId => controllerId;
    public InputPlayer? InputPlayer => inputPlayer;

    public void SetControllerId(int id)
    {
        controllerId = id;
        inputPlayer = InputMapping.GetPlayer(id);
    }
}
