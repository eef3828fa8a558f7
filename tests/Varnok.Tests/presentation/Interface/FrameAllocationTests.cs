using System;
using System.Numerics;
using Xunit;

namespace Varnok.Tests.Presentation.Interface;

public class FrameAllocationTests : InterfaceTest
{
    [Fact]
    public void AFrameOfTheMatchInterfaceAllocatesNothingWhileNothingChanges()
    {
        StartPlaying();
        Settings.EconomyTickFrequency = 100000f; // no coin change, so no label text to write
        Settings.AutoSnapNearestTown = false;
        Coins(0f); // the cards wait: the overlays fill every frame
        Ui.Camera.SetCameraSize(Ui.Camera.MaxCameraSize); // the whole planet, its centre mid-screen and clear of the hand
        var center = Ui.Camera.cam!.WorldToScreenPoint(Ui.Camera.planetSpriteRenderer!.Transform.Position);
        Inject.TouchDown(0, center + new Vector2(120f, 0f));
        Frames(30);

        float turnedFrom = Ui.Camera.planetSpriteRenderer.Transform.LocalEulerAngles.Z;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            float a = i * 0.05f;
            Inject.TouchMove(0, center + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 120f); // twisting the planet
            Host.Step(Dt);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        Assert.NotEqual(turnedFrom, Ui.Camera.planetSpriteRenderer.Transform.LocalEulerAngles.Z, 1);
        Assert.True(Canvas.CardsInHand[0]!.OverlayFill > 0f);
    }
}
