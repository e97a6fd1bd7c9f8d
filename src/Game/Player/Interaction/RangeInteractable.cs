namespace Delvers.Game;

/// <summary>An interactable found by every interactor within reach on the ground plane; listed with the manager while usable.</summary>
public abstract class RangeInteractable : Interactable
{
    public float interactRange = 2f;
    protected readonly HashSet<Interactor> excludes = new();

    public void SetUp(float interactionRange, float holdAmount, string indicatorText, float interactableHeight)
    {
        interactRange = interactionRange;
        base.SetUp(holdAmount, indicatorText, interactableHeight);
    }

    public float InteractionSquareRange() => interactRange * interactRange;

    public void GiveExclude(Interactor? i)
    {
        if (i != null) excludes.Add(i);
    }

    public bool IsExcluded(Interactor i) => excludes.Contains(i);

    public override void CanInteractChanged()
    {
        var manager = InteractionManager.Instance;
        if (manager != null)
        {
            if (CanInteract()) manager.AddInteractable(this);
            else manager.RemoveInteractable(this);
        }
        base.CanInteractChanged();
    }

    public override void ResetValues()
    {
        excludes.Clear();
        base.ResetValues();
    }

    /// <summary>On the master a remote holder must not be excluded and must stand within reach (with some slack for lag).</summary>
    protected override bool AllowsRemoteHolder(Interactor user)
    {
        if (!base.AllowsRemoteHolder(user) || IsExcluded(user)) return false;
        float d = (VectorUtility.Flat(user.Transform.Position) - VectorUtility.Flat(Transform.Position)).Length();
        return d <= interactRange + RemoteReachSlack;
    }

    protected override void OnDisabled()
    {
        UnsubscribeProxy();
        if (!GameObject.ActiveInHierarchy) ResetValues();
    }

    protected override void OnDestroyed()
    {
        UnsubscribeProxy();
        InteractionManager.Instance?.RemoveInteractable(this);
    }
}
