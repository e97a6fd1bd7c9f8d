/*
 * Bridges two clocks: OnFrame samples the input into fields, and OnPhysicsStep turns the latest
 * sample into camera-relative vectors and calls on the player unit. Several physics steps may
 * reuse one sample, and a frame may pass without a step, so a one-frame press has to be latched.
 * OnFirstFrame looks up the input player, unit and camera on the owning peer; elsewhere the unit
 * stays null and both loops return early.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// Turns one input player's actions into calls on the player unit on the same object, on the owning peer only:
/// the actions are sampled every rendered frame and handed to the unit in every physics step. Rumble for the
/// unit's controller is addressed here.
/// </summary>
public sealed class CharacterInputHandler : Behaviour, IVibrationTarget
{
    public const string NoCameraWarning =
        "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    /// <summary>The look stick must be deflected further than this to aim.</summary>
    public const float deadZone = 0.3f;

    PlayerUnit? player;
    Transform? cameraTransform;
    Vector3 cameraForward;
    Vector3 totalMove;
    Vector3 totalLook;
    float moveH, moveV;
    float lookH, lookV;
    bool doFire, doInteract, doSkill, doQuit;
    bool isInteracting;
    bool mouseLook;
    bool aiming;
    int controllerId = -1;
    InputPlayer? inputPlayer;
    /// <summary>The pause menu's template.</summary>
    public string pauseMenuPrefab = "Pause Menu";

    public int ControllerId => controllerId;
    public InputPlayer? InputPlayer => inputPlayer;
    public bool MouseLook => mouseLook;
    public bool Aiming => aiming;
    public Vector3 TotalMove => totalMove;
    public Vector3 TotalLook => totalLook;
    public Vector2 LookComponents => new(lookH, lookV);

    /// <summary>
    /// Meant to be called before the first frame, where mouse look and the UI category are set up
    /// from the id; a later call only swaps the input player.
    /// </summary>
    public void SetControllerId(int id)
    {
        controllerId = id;
        inputPlayer = InputMapping.GetPlayer(id);
    }

    /// <summary>
    /// Falls back to a component lookup because player is still null when OnFirstFrame first asks.
    /// </summary>
    bool Owned => player != null ? player.View.IsMine : GetComponent<PlayerUnit>() is { } pu && pu.View.IsMine;

    protected override void OnFirstFrame()
    {
        if (!Owned) return;
        inputPlayer = InputMapping.GetPlayer(controllerId);
        inputPlayer?.SetCategoryEnabled("UI", false);
        mouseLook = inputPlayer?.HasMouse ?? false;
        player = GetComponent<PlayerUnit>();
        player?.SetMouse(mouseLook);
        cameraTransform = Camera.Main?.Transform;
        if (cameraTransform == null) Log.Warning(NoCameraWarning + " (" + Name + ")");
    }

    protected override void OnFrame()
    {
        if (!Owned || !InputMapping.IsReady || inputPlayer == null) return;
        aiming = false;
        bool enabled = inputPlayer.IsCategoryEnabled("Default");
        moveH = moveV = 0f;
        doFire = doInteract = doSkill = false;
        // With the category off, the cleared values still reach the physics step, so the unit gets
        // a zero move and a running interaction is stopped.
        if (!enabled) return;
        moveV = inputPlayer.GetAxis("Move Vertical");
        moveH = inputPlayer.GetAxis("Move Horizontal");
        if (mouseLook)
        {
            aiming = true;
            var cam = Camera.Main;
            if (cam == null) return;
            var mouse = inputPlayer.MousePosition;
            var ray = cam.ViewportPointToRay(new Vector3(mouse.X / ScreenSize.Width, mouse.Y / ScreenSize.Height, 0f));
            float d = ray.Direction.Y;
            if (MathF.Abs(d) > 0.000001f)
            {
                // Finds where the mouse ray crosses the horizontal plane at projectile height:
                // from height 11 to a plane at 1 with a direction Y of -0.8, t is 12.5. A negative
                // t means the plane lies behind the ray, and the previous look is kept.
                float t = (ConstantHolder.projectileHeight - ray.Origin.Y) / d;
                if (t >= 0f)
                {
                    var p = ray.Origin + ray.Direction * t;
                    var at = Transform.Position;
                    lookH = p.X - at.X;
                    lookV = p.Z - at.Z;
                }
            }
        }
        else
        {
            float h = inputPlayer.GetAxis("Look Horizontal"), v = inputPlayer.GetAxis("Look Vertical");
            // Tests the stick's length, not each axis: (0.25, 0.2) gives 0.1025 against 0.09 and
            // aims, although neither axis passes 0.3.
            if (h * h + v * v > deadZone * deadZone)
            {
                lookH = inputPlayer.GetAxis("Look Horizontal");
                lookV = inputPlayer.GetAxis("Look Vertical");
                aiming = true;
            }
        }
        doFire = inputPlayer.GetButtonTimedPress("Fire", 0f);
        doInteract = inputPlayer.GetButtonTimedPress("Interact", 0f);
        doSkill = inputPlayer.GetButtonTimedPress("Dash", 0f);
        // Only ever set here and cleared by the physics step, since the press may fall in a frame
        // that has no step.
        if (inputPlayer.GetButtonDown("Pause")) doQuit = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!Owned || !InputMapping.IsReady || player == null) return;
        if (cameraTransform.Exists())
        {
            var f = cameraTransform!.Forward;
            // Flattened and normalised so that the camera's pitch does not slow forward movement:
            // at 60 degrees down the flat part is only half as long.
            cameraForward = new Vector3(f.X, 0f, f.Z).Normalized();
            var right = cameraTransform.Right;
            totalMove = moveV * cameraForward + moveH * right;
            totalLook = lookV * cameraForward + lookH * right;
        }
        else totalMove = moveV * Maths.Forward + moveH * Maths.Right;

        player.Move(totalMove, doSkill);
        // With move aim the unit faces where it walks, but holds its facing while firing;
        // otherwise it turns only while aiming. Either turn comes before UseWeapon in the same
        // step.
        if (PlayerManager.GetManager() is { MoveAim: true })
        {
            if (!doFire) player.Look(totalMove);
        }
        else if (aiming) player.Look(totalLook);
        if (doFire) player.UseWeapon();

        // isInteracting remembers the last state sent, so holding the button starts the
        // interaction once and releasing it stops it once.
        if (doInteract && !isInteracting)
        {
            player.StartInteract();
            isInteracting = true;
        }
        else if (!doInteract && isInteracting)
        {
            player.StopInteract();
            isInteracting = false;
        }

        if (doQuit)
        {
            inputPlayer?.SetCategoryEnabled("UI", true);
            DynamicMenuManager.Instance.ShowMenu(pauseMenuPrefab);
            // Clearing the flags keeps a further step before the next sample from reopening the
            // menu or firing again.
            doQuit = doFire = doInteract = false;
        }
    }

    public void SetVibration(float leftAmount, float rightAmount)
    {
        if (inputPlayer == null) return;
        inputPlayer.SetVibration(0, leftAmount);
        inputPlayer.SetVibration(1, rightAmount);
    }

    public void EnableVotingControls() { }
    public void DisableVotingControls() { }
}
