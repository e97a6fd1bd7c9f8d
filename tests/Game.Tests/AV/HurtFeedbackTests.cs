using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>What a hit on a player shows and sounds, in the dungeon's own flow.</summary>
public class HurtFeedbackTests
{
    [Fact]
    public void AHitFlashesThePlayerPlaysItsHurtSoundAndShakesItsOwnCamera()
    {
        // the sounds and the party camera as the game's start-up makes them, and a lone player on a real floor
        var rig = FloorRig.Offline(players: 1, beforeDungeon: () => { AvTemplates.Register(); AvTemplates.EnsureManagers(); });
        var player = PlayerManager.GetManager()!.GetPlayers()[0];
        rig.Frames(2);
        var hurt = player.GetComponent<HurtFeedback>()!;
        var body = hurt.parts[0].Material;
        var before = body.Color;
        Assert.NotEmpty(player.HurtSounds);
        var shaker = CameraManager.GetManager()?.shaker;

        player.Inflict(Hit(5f, null), true, Array.Empty<int>());
        rig.Frames(2);
        Assert.True(hurt.Flashing);
        Assert.Equal(HurtFeedback.FlashColour.WithAlpha(before.A), body.Color);
        var playing = SoundManager.Instance!.playingTransform!.GameObject.GetComponentsInChildren<SoundEntity>(false);
        Assert.Contains(playing, s => player.HurtSounds.Contains(s.id));
        Assert.True(shaker != null && shaker.LocalPosition != System.Numerics.Vector3.Zero, "the hurt player's camera did not shake");

        // the glow goes after its moment and the body has its own colour again; a second hit flashes again
        rig.Host.RunSeconds(HurtFeedback.FlashSeconds + 0.1f);
        Assert.False(hurt.Flashing);
        Assert.Equal(before, body.Color);
        player.Inflict(Hit(5f, null), true, Array.Empty<int>());
        rig.Frames(1);
        Assert.True(hurt.Flashing);
        rig.Host.RunSeconds(HurtFeedback.FlashSeconds + 0.1f);
        Assert.Equal(before, body.Color);
    }

}
