/*
 * Registers views with a display service on a headless host, then reads the result from the
 * renderers and from the service's running counter. The constructor installs a service manager
 * that holds a test configuration before any service is initialised, and Dispose restores the
 * previous one. View builds a view with a chosen number of renderers, and Base reads the order of
 * the first, which is where the view's block starts.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Presentation.Display;

/// <summary>Sorting orders handed out to views in blocks as wide as their own renderers need.</summary>
public sealed class DrawOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this still holds the manager from
    /// before the swap. The instance is static, so without putting it back the test configuration
    /// would outlive this test.
    /// </summary>
    private readonly IServiceManager? _previous = ServiceManager.Instance;

    public DrawOrderTests()
    {
        ServiceManager.SetManager(new TestLocator().Add<IConfigService>(new TestConfig()));
    }

    /// <summary>A view whose renderers have template orders 0 to <paramref name="offset"/>.</summary>
    private static T View<T>(int offset) where T : GameplayObjectDisplay, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var view = o.AddComponent<T>();
        // The bound is inclusive: an offset of 2 makes three parts with orders 0, 1 and 2, so the
        // view needs a block three wide.
        for (int i = 0; i <= offset; i++) new SceneObject("part", o).AddComponent<SpriteRenderer>().SortingOrder = i;
        view.OnInstantiate();
        return view;
    }

    private static int Base(GameplayObjectDisplay view) => view.Renderers[0].SortingOrder;

    [Fact]
    public void ViewsTakeConsecutiveBlocksAndAnEmptyListStartsAgain()
    {
        var service = new SpriteDisplayService();
        service.Initialize();
        var a = View<UnitDisplay>(2);
        var b = View<UnitDisplay>(2);
        var c = View<UnitDisplay>(2);
        service.Register(a);
        service.Register(b);
        service.Register(c);
        // Each block starts where the last one ended: 1000 to 1002, 1003 to 1005, 1006 to 1008.
        Assert.Equal(new[] { 1000, 1003, 1006 }, new[] { Base(a), Base(b), Base(c) });
        Assert.Equal(1002, a.Renderers[2].SortingOrder);
        service.Unregister(b);
        // The counter stays at 1006 + 3, so the gap left by b is not handed out again while other
        // views remain.
        Assert.Equal(1009, service.CurrentUnitOrderInLayer);
        service.Unregister(a);
        service.Unregister(c);
        var d = View<UnitDisplay>(2);
        service.Register(d);
        Assert.Equal(1000, Base(d));
    }

    [Fact]
    public void AFullRangeIsPackedAgainFromItsStartInRegistrationOrder()
    {
        var service = new SpriteDisplayService();
        service.Initialize();
        var views = new List<UnitDisplay>();
        // Fill the range up to 9999: 3000 views of offset 2 take 1000..9999, the next one needs a renumbering.
        for (int i = 0; i < 3000; i++)
        {
            var v = View<UnitDisplay>(2);
            views.Add(v);
            service.Register(v);
        }
        Assert.Equal(10000, service.CurrentUnitOrderInLayer);
        // Unregistering ten views short of all keeps the list from becoming empty, so the counter
        // remains at 10000 and the next block would pass 9999.
        for (int i = 0; i < 2990; i++) service.Unregister(views[i]);
        var late = View<UnitDisplay>(2);
        service.Register(late);
        // The ten survivors are packed to 1000, 1003 and so on up to 1027, which puts the late
        // view at 1030 and the counter at 1033.
        for (int i = 0; i < 10; i++) Assert.Equal(1000 + i * 3, Base(views[2990 + i]));
        Assert.Equal(1030, Base(late));
        Assert.Equal(1033, service.CurrentUnitOrderInLayer);
    }

    [Fact]
    public void TownBuildingsTakeNegatedOrdersSoALaterOneStandsBehind()
    {
        var service = new FloorBasedSpriteDisplayService();
        service.Initialize();
        var a = View<BuildingDisplay>(0);
        var b = View<BuildingDisplay>(0);
        service.Register(a);
        service.Register(b);
        // With one renderer each, the blocks are one wide: 1000 and 1001, negated. The lower
        // number is drawn first, hence behind.
        Assert.Equal(-1000, Base(a));
        Assert.Equal(-1001, Base(b));
    }

    public void Dispose()
    {
        ServiceManager.SetManager(_previous);
        _host.Dispose();
    }
}
