/*
 * Runs the launched application up to its splash scene and checks what is drawn and which services
 * are registered. The two tests differ in consent: without it start-up stays blocked and the fake
 * progress can be watched, while with consent given before launch initialization runs to its end.
 * Drawn text is read from the host's draw list, where a later command lies above an earlier one.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Brokmoor.Varnok.Widgets;
using Stage.Rendering;
using Varnok.Tests.Framework.App;
using Xunit;

namespace Varnok.Tests.Framework.Widgets;

public sealed class SplashSceneTests : FrameworkTest
{
    private List<string> DrawnTexts()
    {
        var texts = new List<string>();
        foreach (var c in Host.DrawList.Commands)
            if (c.Kind == DrawKind.Text && c.Text is { } t) texts.Add(t);
        return texts;
    }

    /// <summary>
    /// Looks at root objects only, so the controller has to sit on a root of the active scene.
    /// </summary>
    private SplashController Splash()
    {
        foreach (var root in Engine.Scenes.ActiveScene!.RootObjects)
            if (root.GetComponent<SplashController>() is { } s) return s;
        throw new Xunit.Sdk.XunitException("No splash controller in the scene.");
    }

    [Fact]
    public void TheSplashBarIsDrawnAboveTheLoadingOverlayAndRestsAt99WhileStartUpWaits()
    {
        Launch(); // first launch: start-up waits for the consent popup
        var splash = Splash();
        // A frame must run before the draw list is read, since that frame fills it.
        Host.Step(Dt);
        var texts = DrawnTexts();
        Assert.Contains("0%", texts);
        Assert.Contains("Varnok - Prototype - 0.1.0", texts);
        // Drawn in order: the loading overlay, the splash bar above it, the consent popup on top.
        int loading = texts.IndexOf("Loading..."), bar = texts.IndexOf("0%"), popup = texts.IndexOf("Before you play");
        // IndexOf gives -1 for a missing text. Requiring the first index to be at least 0 and each
        // next one to be larger therefore also proves that all three were drawn.
        Assert.True(loading >= 0 && loading < bar && bar < popup, string.Join(" | ", texts));

        Host.RunFrames(40, Dt); // 2 s more at 10 percent a second
        Assert.Contains("20%", DrawnTexts());
        Host.RunFrames(400, Dt); // 20 s more: it never passes 99
        Assert.Equal(99f, splash.fakeLoadingProgress);
        Assert.Contains("99%", DrawnTexts());
        Assert.False(ServiceManager.IsInitialized);
    }

    [Fact]
    public void TheRealServicesAreRegistered()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        Assert.IsType<ColorServiceComponent>(ServiceManager.Get<IColorService>());
        Assert.IsType<PoolingService>(ServiceManager.Get<IPoolingService>());
        Assert.IsType<AssetLoadingService>(ServiceManager.Get<IAssetLoadingService>());
        Assert.IsType<ObjectTemplateService>(ServiceManager.Get<IObjectTemplateService>());
        // The type checks above come first on purpose: services can be looked up right after
        // launch, before initialization has finished.
        RunUntil(() => ServiceManager.IsInitialized);
        Assert.Equal(nameof(SceneType.Splash), Engine.Scenes.ActiveScene!.Name);
    }
}
