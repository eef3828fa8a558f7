using Stage.Core;

namespace Brokmoor.Varnok.Widgets;

/// <summary>
/// The splash scene's progress bar while the services start. It shows no real loading: it climbs at
/// <see cref="fakeLoadingProgressSpeed"/> percent a second and rests at 99 percent until the scene changes.
/// </summary>
public class SplashController : Component
{
    public const float MaxProgress = 99f;

    public ProgressBarMask? loadingProgressBar;

    /// <summary>Percent.</summary>
    public float fakeLoadingProgress;

    /// <summary>Percent per second.</summary>
    public float fakeLoadingProgressSpeed = 10f;

    /// <summary>The splash controller of the loaded splash scene, or null.</summary>
    public static SplashController? Current { get; private set; }

    protected override void Awake()
    {
        Current = this;
        fakeLoadingProgress = 0f;
        Show();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnFrame()
    {
        float next = fakeLoadingProgress + Engine.Current.Time.DeltaTime * fakeLoadingProgressSpeed;
        fakeLoadingProgress = next < MaxProgress ? next : MaxProgress;
        Show();
    }

    private void Show() => loadingProgressBar?.SetProgress(fakeLoadingProgress, 100f, true, true, true, true);
}
