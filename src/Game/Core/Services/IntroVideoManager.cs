using System.Collections;

namespace Delvers.Game;

/// <summary>The bootstrap scene's mover: loads the intro scene on its first frame.</summary>
public sealed class LoadSceneOnStart : Behaviour
{
    public int sceneBuildIndex = 1;

    protected override void OnFirstFrame()
    {
        if (sceneBuildIndex < 0 || sceneBuildIndex >= Scenes.SceneCountInBuild || Scenes.NameOf(sceneBuildIndex) == null)
        {
            Log.Warning("LoadSceneOnStart: no scene with build index " + sceneBuildIndex);
            return;
        }
        Scenes.Load(sceneBuildIndex);
        Destroy(this);
    }
}

/// <summary>
/// Plays the intro while the main menu loads in the background with its activation held, then lets it take
/// over after a one-second fade of picture and sound; any key skips once the video is prepared.
/// </summary>
public sealed class IntroVideoManager : Behaviour
{
    VideoPlayer? vp;
    Routine? fadeRoutine;
    public int sceneBuildIndex = 2;
    bool ended;
    float startVolume;
    SoundSource? aus;
    SceneLoad? sceneLoad;

    public bool Ended => ended;
    public SceneLoad? PendingLoad => sceneLoad;

    protected override void OnCreate()
    {
        vp = GetComponent<VideoPlayer>();
        aus = GetComponent<SoundSource>();
        if (vp == null)
        {
            Log.Error("The intro has no video player.");
            return;
        }
        vp.Prepared += _ => StartVideo();
        vp.Finished += _ => EndVideo();
        vp.Prepare();
        startVolume = aus?.Volume ?? 1f;
    }

    void StartVideo()
    {
        if (!GameObject.ActiveInHierarchy) return;
        StopRoutine(fadeRoutine);
        sceneLoad = Scenes.LoadAsync(sceneBuildIndex);
        if (sceneLoad != null) sceneLoad.AllowActivation = false;
        vp!.Play();
        fadeRoutine = StartRoutine(AlphaFade(1f, false));
    }

    protected override void OnFrame()
    {
        if (InputMapping.AnyKeyDown && sceneLoad != null) EndVideo();
    }

    void EndVideo()
    {
        if (ended || !GameObject.ActiveInHierarchy) return;
        ended = true;
        StopRoutine(fadeRoutine);
        fadeRoutine = StartRoutine(AlphaFade(0f, true));
    }

    IEnumerator AlphaFade(float target, bool end)
    {
        float from = vp!.CameraAlpha;
        float p = 0f;
        while (p < 1f)
        {
            p = MathF.Min(1f, p + Time.DeltaTime);
            float alpha = from + (target - from) * p;
            vp.CameraAlpha = alpha;
            if (aus != null) aus.Volume = startVolume * alpha;
            if (p < 1f) yield return null;
        }
        if (end && sceneLoad != null) sceneLoad.AllowActivation = true;
    }
}
