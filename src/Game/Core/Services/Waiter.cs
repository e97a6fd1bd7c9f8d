namespace Delvers.Game;

/// <summary>Shared waits by duration (compared exactly), so routines do not allocate one per wait. Game time, scaled.</summary>
public static class Waiter
{
    static readonly Dictionary<float, WaitInstruction> _waits = new(100);

    public static WaitInstruction Wait(float seconds)
    {
        if (!_waits.TryGetValue(seconds, out var wait))
        {
            wait = Delvers.Wait.Seconds(seconds);
            _waits[seconds] = wait;
        }
        return wait;
    }
}
