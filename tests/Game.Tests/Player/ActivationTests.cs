/*
 * Creates one PlayerUnit from its template, activates it before or after its first frame, and
 * checks that its "Model" child shows, then hides again on Deactivate.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>A unit's model shows once it is activated, whether that came before or after its first frame.</summary>
public class ActivationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnActivatedUnitShowsItsModel(bool activateBeforeFirstFrame)
    {
        var rig = new PlayerRig();
        var go = Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!;
        var pu = go.GetComponent<PlayerUnit>()!;
        pu.Init("P0", new Rgba(0.2f, 0.45f, 0.95f), null, null, Vector3.Zero, Array.Empty<Sounds>());
        var model = pu.Transform.Find("Model")!.GameObject;

        // In this order the unit's first frame comes after Activate, and whatever it sets up then
        // must not hide the model again.
        if (activateBeforeFirstFrame) pu.Activate();
        rig.Frames(1);
        // The other order also proves that the model starts hidden.
        if (!activateBeforeFirstFrame)
        {
            Assert.False(model.ActiveSelf, "a unit not yet activated is hidden");
            pu.Activate();
        }
        rig.Frames(2);
        Assert.True(model.ActiveSelf);

        pu.Deactivate();
        rig.Frames(1);
        Assert.False(model.ActiveSelf);
    }
}
