using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// What a mechanism or switch shows: a trap's barrel and lane light up as its next shot charges, a chest's lid swings
/// open, a plate sinks while stood on and takes its state's colour, a lever flips on each use.
/// </summary>
public sealed class MechanismLook : Behaviour
{
    public Rgba glow = new(1f, 0.3f, 0.1f);

    AbilityActivateable? trap;
    TreasureActivateable? chest;
    PressurePlate? plate;
    ActivatorInteract? lever;
    Material? barrel, lane;
    Transform? lid, plateTop, leverPivot;
    Material? plateMaterial;
    float lidOpen;

    protected override void OnCreate()
    {
        trap = GetComponent<AbilityActivateable>();
        chest = GetComponent<TreasureActivateable>();
        plate = GetComponent<PressurePlate>();
        lever = GetComponent<ActivatorInteract>();
        foreach (var r in GetComponentsInChildren<ShapeRenderer>(true))
        {
            switch (r.GameObject.Name)
            {
                case "Trap Barrel": barrel = r.Material; break;
                case "Trap Lane": lane = r.Material; break;
                case "Plate Top": plateTop = r.Transform; plateMaterial = r.Material; break;
            }
        }
        foreach (var t in GetComponentsInChildren<Transform>(true))
        {
            if (t.GameObject.Name == "Lid Hinge") lid = t;
            else if (t.GameObject.Name == "Lever Pivot") leverPivot = t;
        }
    }

    protected override void OnLateFrame()
    {
        if (trap != null)
        {
            // armed: the charge of the next shot; idle: a dim ember
            float heat = trap.shooting ? 0.35f + 0.65f * trap.Charge : 0.08f;
            barrel?.SetColor(Material.EmissionProperty, glow * heat);
            lane?.SetColor(Material.EmissionProperty, glow * (trap.shooting ? 0.2f + 0.8f * trap.Charge : 0.05f));
        }
        if (chest != null && lid != null)
        {
            bool open = chest.Opened || chest.activations > 0;
            lidOpen = Maths.MoveTowards(lidOpen, open ? 1f : 0f, Time.DeltaTime * 2.5f);
            lid.LocalRotation = Maths.Euler(-105f * lidOpen, 0f, 0f);
        }
        if (plate != null && plateTop != null)
        {
            plateMaterial?.SetColor(Material.ColorProperty, plate.MarkerColor);
            plateMaterial?.SetColor(Material.EmissionProperty, plate.MarkerColor * (plate.canActivate ? 0.45f : 0f));
            plateTop.LocalPosition = new Vector3(0f, plate.Occupied ? 0.03f : 0.1f, 0f);
        }
        if (lever != null && leverPivot != null)
            leverPivot.LocalRotation = Maths.Euler(0f, 0f, lever.Uses % 2 == 1 ? -40f : 40f);
    }
}
