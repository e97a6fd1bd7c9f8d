using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The tutorial floor: a row of segments, each with a tip and a collider object. A segment is cleared when every
/// player has walked into its trigger or has shot its fence; the master then raises the floor depth, and every peer
/// moves its segments on to the depth, which the dungeon state stream carries. Sits on the body that all the
/// segments' colliders belong to, so their touches and contacts arrive here.
/// </summary>
public sealed class TutorialHandler : Behaviour, IOverlapHandler, IContactHandler
{
    public enum TriggerType { None = 0, Enter = 1, Shoot = 2 }

    public struct TutorialSegment
    {
        public TipManager.Tip tip;
        /// <summary>The segment's trigger and solid colliders (a fence, a gate), or none.</summary>
        public GameObject? collider;
        public TriggerType triggerType;
    }

    public TutorialSegment[] tutorialSegments = Array.Empty<TutorialSegment>();
    public float fadeDuration = 0.4f;
    public float textGap = 0.3f;
    /// <summary>Kept out of the way until a fence is passed.</summary>
    public GameObject? fireObstacle;
    public string? fenceExplosion = "Death Burst";
    public string? fenceHit = "Hit Spark";
    public Sounds fenceHitSound = Sounds.FenceTutorialHit;
    public Sounds fenceBreakSound = Sounds.FenceTutorialBreak;
    public const string FlashName = "Flash";
    public const float ObstacleParkHeight = 100f;

    int currentSegment = -1;
    int targetSegment = -1;
    bool showingText = true;
    float delayTimer;
    float alphaTimer;
    float obstacleStartHeight;
    readonly HashSet<PlayerUnit> players = new();
    float fenceFlash;
    GameObject? flash;
    bool currentDone;

    public int CurrentSegment => currentSegment;
    public int TargetSegment => targetSegment;
    public bool CurrentDone => currentDone;
    public int PlayersDone => players.Count;

    protected override void OnFirstFrame()
    {
        AnalyticsManager.Instance.TutorialStarted();
        if (fireObstacle != null)
        {
            var p = fireObstacle.Transform.Position;
            obstacleStartHeight = p.Y;
            fireObstacle.Transform.Position = new Vector3(p.X, ObstacleParkHeight, p.Z);
        }
        UIManager.GetManager()?.FadeExpUI(0f, 0f);
        UIManager.GetManager()?.FadeFloorUI(0f, 0f);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (fenceFlash > 0f)
        {
            fenceFlash -= dt;
            if (fenceFlash <= 0f && flash != null) flash.SetActive(false);
        }
        int depth = DungeonManager.GetManager()?.CurrentFloorDepth ?? 0;
        while (targetSegment < depth) HandleSegments();

        if (PlayerManager.GetManager() is { } pm && pm.GetPlayerCount() == 0) return;

        if (delayTimer > 0f)
        {
            delayTimer -= dt;
            if (delayTimer <= 0f)
            {
                if (showingText)
                {
                    var tip = currentSegment >= 0 && currentSegment < tutorialSegments.Length ? tutorialSegments[currentSegment].tip : TipManager.Tip.None;
                    if (tip != TipManager.Tip.None) TipManager.GetManager()?.ShowTip(tip, -1f);
                }
                else TipManager.GetManager()?.ShowTip(TipManager.Tip.None, -1f);
            }
            return;
        }
        if (showingText)
        {
            alphaTimer = MathF.Min(1f, alphaTimer + dt / fadeDuration);
            if (alphaTimer >= 1f && currentSegment != targetSegment)
            {
                showingText = false;
                delayTimer = textGap;
            }
        }
        else
        {
            alphaTimer = MathF.Max(0f, alphaTimer - dt / fadeDuration);
            if (alphaTimer <= 0f && targetSegment != currentSegment && targetSegment < tutorialSegments.Length)
            {
                currentSegment = targetSegment;
                showingText = true;
                delayTimer = textGap;
            }
        }
    }

    /// <summary>Moves the target on by one segment and sets every segment's colliders for it.</summary>
    void HandleSegments()
    {
        currentDone = false;
        targetSegment++;
        for (int i = 0; i < tutorialSegments.Length; i++)
        {
            var holder = tutorialSegments[i].collider;
            if (holder == null) continue;
            // inactive ones too: a fence this peer saw broken is already away, and its passing still brings the fire back
            foreach (var c in holder.GetComponentsInChildren<Collider>(true))
            {
                if (i == targetSegment) c.Enabled = true;
                else c.Enabled = !c.IsTrigger;
                if (i < targetSegment && !c.IsTrigger)
                {
                    holder.SetActive(false);
                    if (fireObstacle != null)
                    {
                        var p = fireObstacle.Transform.Position;
                        fireObstacle.Transform.Position = new Vector3(p.X, obstacleStartHeight, p.Z);
                    }
                }
            }
        }
        players.Clear();
        var cam = CameraManager.GetManager();
        if (Target is { triggerType: TriggerType.Shoot, collider: { } fence }) cam?.AddPointOfInterest(fence.Transform, 0f);
        if (targetSegment >= 2 && targetSegment - 1 < tutorialSegments.Length
            && tutorialSegments[targetSegment - 1] is { triggerType: TriggerType.Shoot, collider: { } previous })
            cam?.RemovePointOfInterest(previous.Transform);
    }

    TutorialSegment? Target => targetSegment >= 0 && targetSegment < tutorialSegments.Length ? tutorialSegments[targetSegment] : null;

    public void OnOverlapStay(Collider other)
    {
        if (currentDone) return;
        if (Target is not { triggerType: TriggerType.Enter } || other.GetComponentInParent<PlayerUnit>() is not { } p) return;
        players.Add(p);
        if (players.Count >= PlayerCount()) Clear();
    }

    public void OnContactBegin(Contact contact)
    {
        var p = contact.Collider.GetComponentInParent<Projectile>()?.GetSource() as PlayerUnit;
        if (Target is not { triggerType: TriggerType.Shoot, collider: { } fence } || p == null || currentDone) return;
        // only a shot at this segment's fence counts, not one at a wall or a fence further on
        if (!contact.ThisCollider.Transform.IsChildOf(fence.Transform)) return;
        players.Add(p);
        if (players.Count < PlayerCount())
        {
            fenceFlash = 0.05f;
            if (flash == null || !flash.Transform.IsChildOf(fence.Transform)) flash = fence.Transform.Find(FlashName)?.GameObject;
            flash?.SetActive(true);
            var forward = contact.Collider.Transform.Forward;
            var at = contact.ContactCount > 0 ? contact.GetContact(0).Point : contact.Collider.Transform.Position;
            if (!string.IsNullOrEmpty(fenceHit)) ParticleHandler.MakeParticle(fenceHit, Rgba.White, 1f, null, at, forward);
            SoundManager.Play(this, fenceHitSound, fence.Transform.Position);
            return;
        }
        CameraManager.ShakeCamera(0.3f, 3f, 10, 90f, true);
        fence.SetActive(false);
        if (!string.IsNullOrEmpty(fenceExplosion))
            ParticleHandler.MakeParticle(fenceExplosion, Rgba.White, 8f, null, fence.Transform.Position - Vector3.UnitY, -fence.Transform.Forward);
        SoundManager.Play(this, fenceBreakSound, fence.Transform.Position);
        Clear();
    }

    /// <summary>Every player has done the target segment's task: reported once on this peer, counted by the master.</summary>
    void Clear()
    {
        AnalyticsManager.Instance.TutorialSegmentCleared(targetSegment);
        players.Clear();
        if (Net.Network.IsMasterClient || !Net.Network.InRoom) DungeonManager.GetManager()?.IncrementFloorDepth();
        currentDone = true;
    }

    static int PlayerCount() => PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
}
