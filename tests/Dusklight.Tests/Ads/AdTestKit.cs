using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit;

namespace Dusklight.Tests.Ads;

/// <summary>Hosts with the ad networks answering after a fixed latency, and the splash scene's ad objects.</summary>
internal static class AdTestKit
{
    public const float Latency = 0.25f;

    /// <summary>Every network fills after <see cref="Latency"/> unless <paramref name="configure"/> says otherwise.</summary>
    public static TestHost Host(Action<AdSettings>? configure = null) => new(install: engine =>
    {
        var settings = new AdSettings();
        settings.Networks.AlwaysFill(Latency);
        // Ads back to back are what most of these tests look at; the frequency cap has tests of its own.
        settings.Networks.FullScreenCapSeconds = 0f;
        configure?.Invoke(settings);
        AdSettings.Install(engine, settings);
    });

    public static AdSystem Ads(this TestHost host) => AdSystem.For(host.Engine);

    /// <summary>The hub and the wrapper, as the splash scene holds them, with their loads done.</summary>
    public static (AdHub Hub, VantreloAds Wrapper) LoadAdObjects(this TestHost host)
    {
        host.LoadFixture(PlaceholderScenes.AddAdvertising);
        host.StepSeconds(Latency * 2);
        return (AdHub.instance!, VantreloAds.Instance!);
    }

    /// <summary>Waits out the close delay and closes the ad with its close button, as a player would.</summary>
    public static void CloseAdWithButton(this TestHost host)
    {
        var overlay = host.Ads().Overlay;
        host.StepUntil(() => overlay.CanClose);
        host.Click(host.Centre(overlay.CloseButton!));
        host.Step(2);
    }

    public static void PressEscape(this TestHost host)
    {
        host.Press(Key.Escape);
        host.Step(2);
    }

    /// <summary>The middle of a widget on screen, where a player would click it.</summary>
    public static Vector2 Centre(this TestHost host, Widget widget)
    {
        Assert.True(host.Ads().Overlay.TryGetScreenRect(widget, out var rect));
        return rect.Center;
    }
}
