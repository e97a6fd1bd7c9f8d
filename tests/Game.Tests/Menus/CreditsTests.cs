using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The credits roll: a pass, its loop, and a stop that eases to a halt and rewinds.</summary>
public class CreditsTests
{
    readonly MenuRig rig = new();

    CreditsManager Roller(float duration)
    {
        rig.BootToMainMenu();
        var m = CreditsManager.CreateRoller();
        m.duration = duration;
        rig.Host.Step();
        Assert.Same(m, CreditsManager.GetManager());
        return m;
    }

    [Fact]
    public void APassArrivesAfterItsDurationSnapsBackAndLoopsWhenAsked()
    {
        var m = Roller(60f);
        var rest = m.mover!.AnchoredPosition;
        m.StopCredits();                                 // nothing rolls: nothing to stop
        Assert.False(m.stopThis);
        m.ShowCredits(false);
        rig.Host.RunSeconds(30f);
        Assert.InRange(m.Progress, 0.49f, 0.51f);
        Assert.True(m.mover.AnchoredPosition.Y > rest.Y + 500f);
        rig.Host.RunSeconds(30.2f);
        Assert.False(m.crediting);
        Assert.Equal(rest, m.mover.AnchoredPosition);

        m.ShowCredits(true);
        rig.Host.RunSeconds(61f);
        Assert.True(m.crediting);                        // arrived, and rolling again
        Assert.InRange(m.Progress, 0f, 0.05f);
    }

    [Fact]
    public void AStopEasesToAHaltThenRewindsFastAndAStartDuringTheRewindRollsOnAgain()
    {
        var m = Roller(60f);
        var rest = m.mover!.AnchoredPosition;
        m.ShowCredits(false);
        rig.Host.RunSeconds(10f);
        float at = m.Progress;
        m.StopCredits();
        m.ShowCredits(false);                            // while rolling: clears the stop, starts nothing new
        Assert.False(m.stopThis);
        m.StopCredits();
        rig.Host.RunSeconds(0.5f);
        Assert.InRange(m.Progress, at, at + 0.01f);      // eased to a standstill, a little further on
        rig.Host.RunSeconds(1f);
        Assert.True(m.Progress < at - 0.05f);            // running backwards
        rig.Host.RunSeconds(1.5f);
        Assert.False(m.crediting);
        Assert.Equal(rest, m.mover.AnchoredPosition);

        m.ShowCredits(false);
        rig.Host.RunSeconds(10f);
        m.StopCredits();
        rig.Host.RunSeconds(1.2f);
        float back = m.Progress;
        m.ShowCredits(false);                            // during the rewind: forward again after easing
        rig.Host.RunSeconds(3f);
        Assert.True(m.crediting);
        Assert.True(m.Progress > back);
    }

    [Fact]
    public void TheEndOfARunRollsTheCreditsOnAndOn()
    {
        rig.BootToMainMenu();
        var m = CreditsManager.ShowEndCredits();
        Assert.True(m.crediting && m.loops);
        Assert.Same(m, CreditsManager.ShowEndCredits());  // the roller there is used
    }
}
