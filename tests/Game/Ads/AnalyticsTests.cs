/*
 * Checks that analytics events reach both outlets, the JSON lines file in the world's data folder
 * and the list in memory. Each test makes an AdsWorld first, because the file is read from that
 * world's folder, then reports events directly or lets AdsManager do it. Flush has to return true
 * before the file is read.
 */
using System.Text.Json;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>The analytics stand-in: events in memory and as JSON lines in the data folder.</summary>
public class AnalyticsTests
{
    [Fact]
    public void Every_event_is_one_json_line_in_the_data_folder_and_kept_in_memory()
    {
        using var w = new AdsWorld();
        // The quotes inside the unit name test the escaping: written raw, they would break the
        // line as JSON.
        Analytics.NewAdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.Interstitial, "neta", "unit \"1\"");
        Analytics.NewDesignEvent("Ads:ShowAds:NotMain", 1);
        Analytics.NewProgressionEvent(AnalyticsProgressionStatus.Complete, "week1", "morning-beat", score: 5000);
        Assert.True(Analytics.Flush());

        var lines = File.ReadAllLines(Path.Combine(w.T.DataDir, Analytics.FileName));
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Names are compared in order, so the order of the properties is part of the format.
        Assert.All(docs, d =>
        {
            Assert.Equal(JsonValueKind.Number, d.GetProperty("t").ValueKind);
            Assert.Equal(new[] { "t", "kind", "name", "value" }, d.EnumerateObject().Select(p => p.Name).ToArray());
        });
        Assert.Equal("ad", docs[0].GetProperty("kind").GetString());
        Assert.Equal("failed_show:interstitial:neta", docs[0].GetProperty("name").GetString());
        Assert.Equal("unit \"1\"", docs[0].GetProperty("value").GetString());
        Assert.Equal("design", docs[1].GetProperty("kind").GetString());
        // The type of value follows the event: text for an ad, a number for design and progression
        // events.
        Assert.Equal(1.0, docs[1].GetProperty("value").GetDouble());
        Assert.Equal("complete:week1:morning-beat", docs[2].GetProperty("name").GetString());
        Assert.Equal(5000, docs[2].GetProperty("value").GetInt32());

        var kept = Analytics.Events;
        Assert.Equal(new[] { "ad", "design", "progression" }, kept.Select(e => e.Kind).ToArray());
    }

    [Fact]
    public void The_ad_managers_reports_reach_the_file()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        // With interstitials failing on both networks there is nothing to show, which makes the
        // manager report the failure.
        s.Network(AdsManager.PrimaryNetworkName).interstitial.loadSucceeds = false;
        s.Network(AdsManager.SecondaryNetworkName).interstitial.loadSucceeds = false;
        var m = w.StartManager(s);
        w.Wait(61);
        m.ShowAdsAndLoading(false);
        Assert.True(Analytics.Flush());
        var text = File.ReadAllText(Path.Combine(w.T.DataDir, Analytics.FileName));
        // Compared as raw text, so this also pins the compact form without spaces after colons and
        // commas.
        Assert.Contains("\"name\":\"failed_show:interstitial:neta\",\"value\":\"" + m.interstitialUnitId + "\"", text);
        Assert.Contains("\"name\":\"Ads:ShowAds:NotMain\",\"value\":1", text);
    }
}
