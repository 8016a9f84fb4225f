using Chalkrun.Engine.Storage;
using Chalkrun.Game.Platform;
using Chalkrun.Window.Tests.Support;
using static Chalkrun.Window.Tests.AdScenes;

namespace Chalkrun.Window.Tests;

/// <summary>What the house ads look like in the real game's window, read from the places the ad canvas
/// puts them (a 540 x 960 window draws canvas units as pixels): a banner strip along the bottom, a
/// rewarded clip with its countdown under way, an interstitial covering the window with its close
/// control; and with ads off, no banner but the clip all the same.</summary>
public sealed class AdWindowTests(AdScene ads, AdsOffScene off) : IClassFixture<AdScene>, IClassFixture<AdsOffScene>
{
    private const int BannerHeight = 64;

    private static readonly Rgb[] Backgrounds = LoadBackgrounds();
    private static readonly Rgb ClipBackground = new(0x16, 0x18, 0x2A);
    private static readonly Rgb Progress = new(0x3D, 0xDC, 0x97);

    private static Rgb[] LoadBackgrounds()
    {
        var ads = HouseAdCreatives.Load(new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")), []);
        return ads.Select(a => new Rgb((byte)(a.Background.R * 255), (byte)(a.Background.G * 255), (byte)(a.Background.B * 255))).ToArray();
    }

    private static bool IsBackground(Rgb c) => Backgrounds.Any(b => b.DistanceTo(c) < 30);

    private static Rgb Median(IEnumerable<Rgb> colours)
    {
        var list = colours.ToList();
        return list.OrderBy(c => c.Luma).ElementAt(list.Count / 2);
    }

    [WindowFact]
    public void The_banner_is_a_strip_of_one_ad_colour_along_the_bottom_with_its_text()
    {
        var shot = ads.Shot(Moments.Banner);
        var strip = shot.EngineArea(0, 0, shot.Width, BannerHeight).Select(p => p.C).ToList();
        var colour = Median(strip);
        Assert.True(IsBackground(colour), $"the strip's colour {colour} is no ad's in {shot}");
        var share = strip.Count(c => c.DistanceTo(colour) < 30) / (float)strip.Count;
        Assert.InRange(share, 0.55f, 0.97f);
        Assert.True(strip.Count(c => c is { R: > 230, G: > 230, B: > 230 }) > 150, "no white title in the banner");
        // Right above it, the game: not the banner's colour.
        var above = shot.EngineArea(0, BannerHeight + 4, shot.Width, BannerHeight + 12).Select(p => p.C).ToList();
        Assert.True(above.Count(c => c.DistanceTo(colour) < 30) < above.Count / 5, "the banner's colour runs on above it");
    }

    [WindowFact]
    public void The_rewarded_clip_is_under_way_with_its_countdown_and_a_part_filled_bar()
    {
        var shot = ads.Shot(Moments.Rewarded);
        var top = shot.Area(0.2f, 0.005f, 0.8f, 0.03f).Select(p => p.C).ToList();
        Assert.True(top.Count(c => c.DistanceTo(ClipBackground) < 20) > top.Count * 0.9, $"the clip's backdrop is missing from {shot}");
        // The stage between its edges is an ad's colour.
        var stage = shot.EngineArea(60, 330, 480, 700).Select(p => p.C).ToList();
        Assert.True(IsBackground(Median(stage)), $"the stage's colour {Median(stage)} is no ad's");

        // The bar (x 63 to 477 at y 158) has filled as far as the clip has played.
        var row = Enumerable.Range(63, 414).Select(x => shot.Engine(x + 0.5f, 158.5f)).ToList();
        var filled = row.Count(c => c.DistanceTo(Progress) < 40) / (float)row.Count;
        Assert.InRange(filled, RewardedShotShare - 0.15f, RewardedShotShare + 0.15f);
        // "Reward in N" in white over the bar.
        var countdown = shot.EngineArea(100, 190, 440, 242).Count(p => p.C is { R: > 235, G: > 235, B: > 235 });
        Assert.True(countdown > 300, $"{countdown} white pixels where the countdown reads");
        AssertCloseControl(shot);
    }

    [WindowFact]
    public void The_interstitial_covers_the_window_in_its_colour_and_offers_its_close_control()
    {
        var shot = ads.Shot(Moments.Interstitial);
        var all = shot.Area(0, 0, 1, 1, step: 3).Select(p => p.C).ToList();
        var colour = Median(all);
        Assert.True(IsBackground(colour), $"{colour} is no ad's colour in {shot}");
        Assert.True(all.Count(c => c.DistanceTo(colour) < 30) > all.Count / 2, "the ad does not cover the window");
        // Its title, in large letters across the middle.
        var title = shot.EngineArea(40, 380, 500, 450).Count(p => p.C is { R: > 235, G: > 235, B: > 235 });
        Assert.True(title > 800, $"{title} white pixels where the title reads");
        AssertCloseControl(shot);
    }

    /// <summary>A round control at the top right with a white cross in it.</summary>
    private static void AssertCloseControl(Picture shot)
    {
        var area = shot.EngineArea(shot.Width - 70, shot.Height - 70, shot.Width - 22, shot.Height - 22).Select(p => p.C).ToList();
        var white = area.Count(c => c is { R: > 230, G: > 230, B: > 230 });
        Assert.InRange(white, area.Count / 20, area.Count / 2);
        // The circle behind the cross stands out from what is around it.
        var outside = shot.Engine(shot.Width - 100, shot.Height - 46);
        var ring = shot.Engine(shot.Width - 46 - 24, shot.Height - 46);
        Assert.True(ring.DistanceTo(outside) > 25, $"no circle: {ring} beside {outside}");
    }

    [WindowFact]
    public void With_ads_off_there_is_no_banner_and_the_rewarded_clip_still_plays()
    {
        off.Run.AssertSucceeded();
        Assert.DoesNotContain(off.Run.ShotNames, n => n.Contains(Moments.Banner) || n.Contains(Moments.Interstitial));
        var home = off.Shot(Moments.OffHome);
        var strip = home.EngineArea(0, 0, home.Width, BannerHeight).Select(p => p.C).ToList();
        Assert.True(strip.Count(IsBackground) < strip.Count / 10, "an ad colour fills the bottom with ads off");
        Assert.DoesNotContain("OnBannerLoadedEvent", off.Run.Log);

        var clip = off.Shot(Moments.OffRewarded);
        var top = clip.Area(0.2f, 0.005f, 0.8f, 0.03f).Select(p => p.C).ToList();
        Assert.True(top.Count(c => c.DistanceTo(ClipBackground) < 20) > top.Count * 0.9, $"no rewarded clip in {clip}");
        Assert.Contains("#ManagerAds: RewardBasedVideoRewarded, Source: free", off.Run.Log);
    }

    [WindowFact]
    public void With_no_video_ready_the_loading_popup_dims_the_game_and_says_so_in_dark_letters_on_its_card()
    {
        var home = off.Shot(Moments.OffHome);
        var popup = off.Shot(Moments.NoVideo);
        Assert.Contains("#ManagerAds: No video right now", off.Run.Log);
        // The card (360 x 200 in the middle) is light, with dark writing on it.
        var card = popup.EngineArea(110, 400, 430, 500).Select(p => p.C).ToList();
        Assert.True(card.Count(c => c.Luma > 200) > card.Count / 2, "no light card in the middle");
        var ink = popup.EngineArea(110, 420, 430, 475).Count(p => p.C.Luma < 90);
        Assert.True(ink > 300, $"{ink} dark pixels where the message reads");
        // Around it, the game shows through darker than without the popup.
        var before = home.Area(0.1f, 0.05f, 0.9f, 0.12f).Average(p => p.C.Luma);
        var after = popup.Area(0.1f, 0.05f, 0.9f, 0.12f).Average(p => p.C.Luma);
        Assert.True(after < before * 0.7, $"the game is not dimmed: {after} against {before}");
    }
}
