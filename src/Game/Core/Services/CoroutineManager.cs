using System.Collections;

namespace Delvers.Game;

/// <summary>A persistent host for routines whose owners may be disabled or destroyed before the routine ends.</summary>
public sealed class CoroutineManager : Behaviour
{
    static CoroutineManager? instance;

    /// <summary>The host, made on first use and kept across scene loads.</summary>
    public static CoroutineManager Host
    {
        get
        {
            if (!instance.Exists())
            {
                var made = new GameObject("CoroutineManager").AddComponent<CoroutineManager>();
                // Inside a scene or template build the creation hook runs later; the accessor must still answer now.
                if (!instance.Exists()) instance = made;
            }
            return instance!;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (instance.Exists() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Starts the routine on the persistent host and returns its handle.</summary>
    public static Routine? Start(IEnumerator routine) => Host.StartRoutine(routine);
}
