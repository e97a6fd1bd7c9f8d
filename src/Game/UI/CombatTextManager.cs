using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The combat numbers: one floating number per target that adds up the hits it takes while it shows, tinted with the
/// source's colour. Numbers come from the "Combat Number" template when one is registered; without one only the
/// running totals are kept.
/// </summary>
public sealed class CombatTextManager : Behaviour
{
    public const string NumberTemplate = "Combat Number";
    public const float HoldTime = 0.35f;
    static CombatTextManager? instance;
    static readonly Rgba NoSource = new(0.6f, 0.6f, 0.6f);

    /// <summary>A number showing over one target.</summary>
    public sealed class Number
    {
        public float amount;
        public Rgba color;
        public float until;
        public GameObject? shown;
    }

    readonly Dictionary<CombatObject, Number> showing = new();
    readonly List<CombatObject> done = new();
    // numbers that ended, for the next targets hit: a hit makes no record of its own
    readonly Stack<Number> spare = new();

    /// <summary>The scene's combat-number service, made on first use.</summary>
    public static CombatTextManager Instance
    {
        get
        {
            if (instance.Exists()) return instance!;
            instance = new GameObject("CombatTextManager").AddComponent<CombatTextManager>();
            return instance;
        }
    }

    public IReadOnlyDictionary<CombatObject, Number> Showing => showing;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void ShowCombatText(float amount, Unit? source, CombatObject target)
    {
        if (!target.Exists()) return;
        if (!showing.TryGetValue(target, out var n) || Time.Now > n.until)
        {
            n ??= spare.Count > 0 ? spare.Pop() : new Number();
            n.amount = 0f;
            showing[target] = n;
        }
        n.amount += amount;
        n.color = source.Exists() ? source!.Color : NoSource;
        n.until = Time.Now + HoldTime;
        if (n.shown == null && Templates.Contains(NumberTemplate))
            n.shown = Templates.Instantiate(NumberTemplate, target.Transform.Position + Vector3.UnitY * 2f, Quaternion.Identity, null);
        if (n.shown?.GetComponentInChildren<UiText>(true) is { } text)
        {
            text.Value = MathF.Round(n.amount).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Color = n.color;
        }
    }

    protected override void OnFrame()
    {
        done.Clear();
        foreach (var (target, n) in showing)
        {
            if (target.Exists() && Time.Now <= n.until)
            {
                if (n.shown != null) n.shown.Transform.Position = target.Transform.Position + Vector3.UnitY * 2f;
                continue;
            }
            if (n.shown != null) GameObject.Destroy(n.shown);
            n.shown = null;
            done.Add(target);
        }
        foreach (var t in done)
        {
            spare.Push(showing[t]);
            showing.Remove(t);
        }
    }
}
