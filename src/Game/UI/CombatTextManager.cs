using System.Globalization;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The combat numbers: one floating number per target that adds up the hits landing while it holds, tinted with the
/// attacker's colour, shown in the target's frame. Numbers are pooled: a free one is reused before a new one is made.
/// </summary>
public sealed class CombatTextManager : Behaviour
{
    public const float MoveDuration = 0.35f;
    public static readonly Vector4 NoSourceColour = Colour.Rgba(0.5f, 0.5f, 0.5f);
    static CombatTextManager? _instance;

    /// <summary>The attacker (none for the environment) and the target of a hit.</summary>
    public readonly record struct SourceTarget(Unit? source, CombatObject? target);

    readonly Dictionary<CombatObject, PooledCombatText> holdingTexts = new();
    readonly List<PooledCombatText> combatTextPool = new();
    /// <summary>The template of one number; a manager made on demand has none and only reuses its pool.</summary>
    public string? combatTextPrefab;

    /// <summary>The scene's combat-number service: found, or made on first use.</summary>
    public static CombatTextManager Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            var all = GameObject.FindObjectsOfType<CombatTextManager>();
            if (all.Count > 1) Log.Error("[Singleton] Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.");
            if (all.Count > 0)
            {
                _instance = all[0];
                Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                return _instance;
            }
            _instance = new GameObject("(singleton) " + nameof(CombatTextManager)).AddComponent<CombatTextManager>();
            Log.Info("[Singleton] An instance of " + nameof(CombatTextManager) + " is needed in the scene, so '" + _instance.GameObject.Name + "' was created.");
            return _instance;
        }
    }

    public IReadOnlyDictionary<CombatObject, PooledCombatText> HoldingTexts => holdingTexts;
    public IReadOnlyList<PooledCombatText> Pool => combatTextPool;

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public void ShowCombatText(float amount, Unit? source, CombatObject target)
    {
        if (!target.Exists()) return;
        PooledCombatText? number = holdingTexts.TryGetValue(target, out var held) && held.Exists() ? held : null;
        if (number is { Expired: true })
        {
            number.Retire();
            number = null;
        }
        if (number == null)
            foreach (var n in combatTextPool)
                if (n.Exists() && !n.GameObject.ActiveSelf) { number = n; break; }
        if (number == null)
        {
            if (string.IsNullOrEmpty(combatTextPrefab) || !Templates.Contains(combatTextPrefab)) return;
            var go = Templates.Instantiate(combatTextPrefab, Vector3.Zero, Quaternion.Identity, Transform);
            number = go?.GetComponent<PooledCombatText>();
            if (number == null) return;
            number.manager = this;
            go!.SetActive(false);
            combatTextPool.Add(number);
        }
        var colour = source.Exists() ? source!.Color.ToVector4() : NoSourceColour;
        bool shown = number.InitText(amount, colour, target, new SourceTarget(source, target), MoveDuration);
        if (shown && !holdingTexts.ContainsKey(target)) holdingTexts[target] = number;
    }

    public void RemoveHolder(SourceTarget st)
    {
        if (st.target.Exists()) holdingTexts.Remove(st.target!);
    }

    /// <summary>
    /// A new floor: every number is forgotten. The free ones are destroyed rather than left behind in the scene;
    /// numbers still in flight rejoin the pool when they end.
    /// </summary>
    public void ClearPool()
    {
        holdingTexts.Clear();
        foreach (var n in combatTextPool)
            if (n.Exists() && !n.GameObject.ActiveSelf) GameObject.Destroy(n.GameObject);
        combatTextPool.Clear();
    }

    /// <summary>A number whose moving phase ended: free again, under the manager.</summary>
    internal void Return(PooledCombatText number)
    {
        number.Transform.SetParent(Transform, false);
        number.GameObject.SetActive(false);
        if (!combatTextPool.Contains(number)) combatTextPool.Add(number);
    }
}

/// <summary>One combat number: it holds on its target while hits add up, then pops off on a little arc and shrinks away.</summary>
public sealed class PooledCombatText : Behaviour
{
    public const float holdDuration = 0.35f;
    /// <summary>How fast the arc falls, in the holder's units per second squared (one unit per frame at 60 frames a second).</summary>
    public const float Gravity = 60f;

    public CombatTextManager.SourceTarget st;
    public UiText? text;
    public Vector2 velocity;
    public Vector3 holdSize = new(2f, 2f, 2f);
    public float damage;
    public float timer;
    public float moveDuration = CombatTextManager.MoveDuration;
    public bool holding;
    internal CombatTextManager? manager;
    bool starting, expired;

    UiTransform RectTransform => GameObject.Rect();

    /// <summary>The number as shown, e.g. "-12".</summary>
    public string Shown => text?.Value ?? "";
    public Vector4 Color => text?.Color ?? Colour.White;

    /// <summary>Starts or extends the number on the target; false (and nothing shown) when the target has no frame or canvas to show it in.</summary>
    public bool InitText(float damage, Vector4 color, CombatObject combatObject, CombatTextManager.SourceTarget st, float duration)
    {
        UiTransform? holder = combatObject.myUnitFrame.Exists() ? combatObject.myUnitFrame!.combatTextHolder : null;
        if (holder == null && combatObject.GetComponentInChildren<Canvas>(true) is { } canvas) holder = canvas.GameObject.Rect();
        if (holder == null) return false;
        this.st = st;
        this.damage += damage;
        moveDuration = duration;
        var rt = RectTransform;
        Transform.SetParent(holder.Transform, false);
        rt.AnchoredPosition = Vector2.Zero;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = holdSize;
        Transform.LocalRotation = Quaternion.Identity;
        rt.SizeDelta = Vector2.Zero;
        float r = Random.Range(0f, MathF.PI);
        velocity = new Vector2(25f * MathF.Cos(r), 30f);
        holding = true;
        timer = holdDuration;
        ChangeText(MinusText(this.damage), color);
        starting = true;
        GameObject.SetActive(true);
        starting = false;
        expired = false;
        return true;
    }

    // the texts of the whole numbers shown, each made once: a fight shows the same few hundred numbers again and again
    static readonly string?[] minusTexts = new string?[10000];

    static string MinusText(float damage)
    {
        float r = MathF.Round(damage, MidpointRounding.ToEven);
        if (r >= 0f && !float.IsNegative(r) && r < minusTexts.Length)
        {
            int i = (int)r;
            return minusTexts[i] ??= "-" + i.ToString(CultureInfo.InvariantCulture);
        }
        return "-" + r.ToString(CultureInfo.InvariantCulture);
    }

    internal bool Expired => expired;

    /// <summary>Back to the pool at once, forgotten by its target.</summary>
    internal void Retire()
    {
        var m = manager ?? CombatTextManager.Instance;
        if (holding && st.target.Exists() && m.HoldingTexts.TryGetValue(st.target!, out var held) && held == this) m.RemoveHolder(st);
        expired = false;
        holding = false;
        damage = 0f;
        timer = 0f;
        m.Return(this);
    }

    protected override void OnEnabled()
    {
        // woken with its target (a pooled enemy made again): the old sum is not this one's, so it goes back to the pool
        if (!starting && damage > 0f) expired = true;
    }

    public void ChangeText(string value, Vector4 color)
    {
        text ??= GetComponent<UiText>() ?? GetComponentInChildren<UiText>(true);
        if (text == null) return;
        if (text.Value != value) text.Value = value;
        text.Color = color;
    }

    public void StopHold()
    {
        holding = false;
        timer = moveDuration;
        var m = manager ?? CombatTextManager.Instance;
        if (st.target.Exists() && m.HoldingTexts.TryGetValue(st.target!, out var held) && held == this) m.RemoveHolder(st);
    }

    protected override void OnFrame()
    {
        if (expired)
        {
            Retire();
            return;
        }
        float dt = Time.DeltaTime;
        if (holding)
        {
            float k = holdDuration > 0f ? timer / holdDuration : 0f;
            Transform.LocalScale = Vector3.Lerp(new Vector3(0.75f), holdSize, Maths.Clamp01(k));
        }
        else
        {
            float k = moveDuration > 0f ? timer / moveDuration : 0f;
            Transform.LocalScale = Vector3.Lerp(Vector3.Zero, new Vector3(0.75f), Maths.Clamp01(k));
            // the arc falls by time, so it looks the same at any frame rate
            velocity.Y -= Gravity * dt;
            RectTransform.AnchoredPosition += velocity * dt;
        }
        timer -= dt;
        if (timer > 0f) return;
        if (holding) StopHold();
        else
        {
            damage = 0f;
            timer = 0f;
            (manager ?? CombatTextManager.Instance).Return(this);
        }
    }
}
