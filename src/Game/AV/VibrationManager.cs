namespace Delvers.Game;

/// <summary>
/// Collects rumble requests per player and drives each controller's two motors with the strongest live request
/// per motor. Off unless the scene's instance clears <see cref="disableVibrations"/>; requests expire on game time.
/// </summary>
public sealed class VibrationManager : Behaviour
{
    public struct Vibration
    {
        public IVibrationTarget cih;
        public float left;
        public float right;
        public float expireTime;
    }

    static VibrationManager? _instance;

    public readonly Dictionary<IVibrationTarget, (float left, float right)> playerVibrations = new();
    public readonly List<Vibration> vibrations = new();
    public bool disableVibrations = true;
    // reused each frame: the handlers are reset while the table is walked
    readonly List<IVibrationTarget> keyScratch = new();

    /// <summary>The scene's manager, or one made (and kept across scene loads) on first use.</summary>
    public static VibrationManager Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            var found = GameObject.FindObjectsOfType<VibrationManager>(true);
            if (found.Count > 1)
            {
                _instance = found[0];
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                return _instance;
            }
            if (found.Count == 1)
            {
                _instance = found[0];
                Log.Info("[Singleton] Using instance already created: " + _instance.Name);
                return _instance;
            }
            string name = "(singleton) " + typeof(VibrationManager).FullName;
            var go = new GameObject(name);
            _instance = go.AddComponent<VibrationManager>();
            GameObject.DontDestroyOnLoad(go);
            Log.Info($"[Singleton] An instance of {typeof(VibrationManager).FullName} is needed in the scene, so '{name}' was created and kept across scene loads.");
            return _instance;
        }
    }

    /// <summary>Rumbles the controller of one player unit: strengths per motor (1 is full) for <paramref name="duration"/> seconds of game time.</summary>
    public static void Vibrate(Component? playerUnit, float left, float right, float duration)
    {
        var m = Instance;
        if (m.disableVibrations || !playerUnit.Exists()) return;
        var handler = playerUnit!.GetComponent<IVibrationTarget>();
        if (handler == null) return;
        m.vibrations.Add(new Vibration { cih = handler, left = left, right = right, expireTime = Time.Now + duration });
    }

    /// <summary>The same request for every unit of the roster.</summary>
    public static void Vibrate(float left, float right, float duration)
    {
        var roster = AvSources.Roster;
        if (roster == null) { _ = Instance; return; }
        foreach (var unit in roster) Vibrate(unit, left, right, duration);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        float now = Time.Now;
        // A handler whose object is gone is dropped, so the persistent manager never drives a dead one.
        var keys = keyScratch;
        keys.Clear();
        foreach (var h in playerVibrations.Keys) keys.Add(h);
        foreach (var h in keys)
        {
            if (h is Component c && !c.Exists()) playerVibrations.Remove(h);
            else playerVibrations[h] = (0f, 0f);
        }
        keys.Clear();

        for (int i = 0; i < vibrations.Count; i++)
        {
            var v = vibrations[i];
            if (v.expireTime < now || (v.cih is Component c && !c.Exists()))
            {
                vibrations.RemoveAt(i--);
                continue;
            }
            if (!playerVibrations.TryGetValue(v.cih, out var e)) playerVibrations[v.cih] = (v.left, v.right);
            else playerVibrations[v.cih] = (MathF.Max(e.left, v.left), MathF.Max(e.right, v.right));
        }

        foreach (var (h, levels) in playerVibrations) h.SetVibration(levels.left, levels.right);
    }
}
