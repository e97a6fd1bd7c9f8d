namespace Delvers.Game;

/// <summary>
/// The templates of the audio-visual services: the sound and music managers with their designer data, every
/// sound emitter and music track, the camera rig, the rumble manager and the first effect templates.
/// Call <see cref="Register"/> once per world (after each engine reset) before a scene makes them.
/// </summary>
public static class AvTemplates
{
    public const string SoundManagerName = "SoundManager";
    public const string MusicManagerName = "MusicManager";
    public const string VibrationManagerName = "VibrationManager";

    public static void Register()
    {
        var sounds = Resources.Load<SoundLibrary>(SoundLibrary.ResourceName);
        sounds?.RegisterTemplates();
        Templates.Register(SoundManagerName, root =>
        {
            var playing = new GameObject("Playing", root.Transform);
            var pool = new GameObject("Pool", root.Transform);
            var m = root.AddComponent<SoundManager>();
            m.playingTransform = playing.Transform;
            m.poolTransform = pool.Transform;
            m.Configure(Resources.Load<SoundLibrary>(SoundLibrary.ResourceName));
        });

        var music = Resources.Load<MusicLibrary>(MusicLibrary.ResourceName);
        music?.RegisterTemplates();
        Templates.Register(MusicManagerName, root =>
            root.AddComponent<MusicManager>().Configure(Resources.Load<MusicLibrary>(MusicLibrary.ResourceName)));

        var rig = Resources.Load<CameraRigSettings>(CameraRigSettings.ResourceName) ?? new CameraRigSettings();
        Templates.Register(CameraRigSettings.TemplateName, rig.Build);

        Templates.Register(VibrationManagerName, root => root.AddComponent<VibrationManager>());

        // The cheap material every effect's particles are drawn with.
        if (!Resources.Exists(ParticleHandler.MobileMaterialName))
            Resources.Register(ParticleHandler.MobileMaterialName, new Material(ParticleHandler.MobileMaterialName, "Particle") { Color = Rgba.White, RenderQueue = 3000 });
        Resources.Load<EffectLibrary>(EffectLibrary.ResourceName)?.RegisterTemplates();
    }

    /// <summary>Makes the persistent sound and music managers when there are none yet.</summary>
    public static void EnsureManagers()
    {
        if (SoundManager.Instance == null) Templates.Instantiate(SoundManagerName);
        if (MusicManager.GetManager() == null) Templates.Instantiate(MusicManagerName);
    }
}
