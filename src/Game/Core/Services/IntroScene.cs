/*
 * Builds the intro scene and makes its clip in code. Build puts a player, a sound source and
 * IntroVideoManager on one object. TitleCard computes the hum's samples and hands over Picture,
 * which draws the frame for a time in seconds.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>The intro video, with the main menu loading behind it.</summary>
public static class IntroScene
{
    public const float ClipLength = 4f;

    public static void Build()
    {
        var go = new GameObject("Intro");
        var vp = go.AddComponent<VideoPlayer>();
        var sound = go.AddComponent<SoundSource>();
        sound.SpatialBlend = 0f;
        sound.Group = Delvers.SoundGroup.Music;
        vp.Clip = TitleCard();
        vp.SoundOutput = sound;
        // Starts invisible, because IntroVideoManager fades from the alpha it finds here up to 1.
        vp.CameraAlpha = 0f;
        // Added last, as its OnCreate looks up the player and the sound source on this object.
        go.AddComponent<IntroVideoManager>().sceneBuildIndex = 2;
    }

    /// <summary>A title card drawn in code: the name rises out of the dark over a slowly growing glow, with a low hum.</summary>
    public static VideoClip TitleCard()
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * ClipLength)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            // Rises over the first second and falls over the last: 0.5 at t = 0.5, 1 at t = 2, 0.5
            // at t = 3.5.
            float env = MathF.Min(1f, t / 1f) * MathF.Min(1f, (ClipLength - t) / 1f);
            samples[i] = 0.18f * env * (MathF.Sin(2f * MathF.PI * 110f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 165f * t));
        }
        var hum = new SoundClip("Intro Hum", rate, samples);
        return new VideoClip("Intro", ClipLength, Picture) { Sound = hum };
    }

    static VideoFrame Picture(float t)
    {
        float rise = Maths.Clamp01(t / 1.5f);
        var frame = new VideoFrame { Background = new Vector4(0.03f, 0.03f, 0.06f, 1f) };
        frame.Add(VideoShape.Circle(new Vector2(0.5f, 0.55f), 0.12f + 0.1f * (t / ClipLength), new Vector4(0.55f, 0.25f, 0.1f, 0.5f * rise)));
        frame.Add(VideoShape.Label("DELVERS", new Vector2(0.5f, 0.5f + 0.05f * rise), 0.12f, new Vector4(0.95f, 0.85f, 0.6f, rise)));
        // Zero until 1.5 s, when the name has fully risen, then full from 2.5 s.
        float sub = Maths.Clamp01((t - 1.5f) / 1f);
        frame.Add(VideoShape.Label("a cooperative descent", new Vector2(0.5f, 0.36f), 0.04f, new Vector4(0.7f, 0.7f, 0.8f, sub)));
        return frame;
    }
}
