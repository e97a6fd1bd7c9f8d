/*
 * Keeps one loading screen alive across scene loads and fades its two layers one after the other.
 * Fade switches the state flags at once, then leaves the layers' alpha to FadeRoutine, replacing a
 * fade still under way. While the screen is meant to be shown, OnFrame animates the caption. A
 * fresh show also stops the music, reseeds the global generator and picks a picture.
 */
using System.Collections;

namespace Delvers.Game;

/// <summary>
/// The persistent loading screen: a black layer and a loading picture with an animated caption, faded in
/// before a scene or floor change and out when the new state stands.
/// </summary>
public sealed class LoadingScreenManager : Behaviour, IManager
{
    static LoadingScreenManager? lsm;

    Routine? fadeRoutine;
    public UiGroup? blackScreen;
    public UiGroup? loadingImage;
    public UiImage? splashHolder;
    public UiText? loadingText;
    public List<string> splashScreens = new();
    public float dotGap = 0.5f;

    int prevIndex;
    int seed;
    int dots;
    string startText = "";
    float textTimer;
    bool doDots;
    bool visible;

    public static LoadingScreenManager? GetManager() => lsm.Exists() ? lsm : null;

    public bool Visible => visible;
    public int Seed => seed;
    public int ShownPicture => prevIndex;
    public bool IsFading => fadeRoutine is { IsRunning: true };

    protected override void OnCreate()
    {
        if (lsm.Exists() && lsm != this)
        {
            Destroy(GameObject);
            return;
        }
        lsm = this;
        GameObject.DontDestroyOnLoad(GameObject);
        seed = Random.Range(int.MinValue, int.MaxValue);
        startText = loadingText?.Value ?? "";
    }

    /// <summary>
    /// A duplicate destroyed by OnCreate also ends here, and must not clear the reference to the
    /// surviving screen.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (lsm == this) lsm = null;
    }

    public void Initialize() => Fade(false, 0f, 0f);

    /// <summary>Shows (fadeIn) or hides the screen; each layer takes <paramref name="duration"/> seconds of game time after <paramref name="delay"/>.</summary>
    public void Fade(bool fadeIn, float duration, float delay)
    {
        bool wasFading = fadeRoutine is { IsRunning: true };
        if (wasFading) StopRoutine(fadeRoutine);
        fadeRoutine = null;

        if (!fadeIn)
        {
            visible = false;
            doDots = false;
            dots = 0;
            if (loadingText != null) loadingText.Value = startText;
        }
        else
        {
            // Only a show from a settled, hidden screen counts as new. Repeating a show, or
            // reversing a running fade, keeps the music, seed and picture as they are.
            if (!wasFading && !visible)
            {
                MusicManager.GetManager()?.StopCurrent(false);
                seed = unchecked(seed + 1);
                Random.InitState(seed);
                int count = splashScreens.Count;
                if (count > 0)
                {
                    // Redraws until the picture differs from the last one; the count check keeps a
                    // single picture from looping forever.
                    int index = Random.Range(0, count);
                    while (count > 1 && index == prevIndex) index = Random.Range(0, count);
                    prevIndex = index;
                    if (splashHolder != null) splashHolder.Sprite = splashScreens[index];
                }
            }
            doDots = true;
            visible = true;
        }
        if (GameObject.ActiveInHierarchy)
            fadeRoutine = StartRoutine(FadeRoutine(fadeIn, duration, wasFading ? 0f : delay));
    }

    IEnumerator FadeRoutine(bool fadeIn, float duration, float delay)
    {
        yield return Waiter.Wait(delay);
        // Black comes first and leaves last, so the picture only changes over a black layer. A
        // full change takes the delay plus twice the duration.
        var first = fadeIn ? blackScreen : loadingImage;
        var second = fadeIn ? loadingImage : blackScreen;
        foreach (var layer in new[] { first, second })
        {
            if (layer == null) continue;
            float target = fadeIn ? 1f : 0f;
            if (duration <= 0f) { layer.Alpha = target; continue; }
            while (layer.Alpha != target)
            {
                // The speed is fixed, so a half-faded layer needs half the duration. The exact
                // comparisons rely on MoveTowards landing on the target.
                layer.Alpha = Maths.MoveTowards(layer.Alpha, target, Time.DeltaTime / duration);
                if (layer.Alpha != target) yield return null;
            }
        }
        fadeRoutine = null;
    }

    protected override void OnFrame()
    {
        if (!doDots || loadingText == null) return;
        textTimer += Time.DeltaTime;
        if (textTimer <= dotGap) return;
        // The caption cycles through none, one, two and three dots; the step after the third
        // restores the plain text.
        if (dots > 2)
        {
            dots = 0;
            loadingText.Value = startText;
        }
        else
        {
            loadingText.Value += ".";
            dots++;
        }
        // The remainder is kept but is at least half a gap: with a gap of 0.5, a timer of 0.52
        // becomes 0.25.
        textTimer = MathF.Max(0.5f * dotGap, textTimer - dotGap);
    }
}
