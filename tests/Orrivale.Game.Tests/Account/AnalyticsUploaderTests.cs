using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game.Tests.Account;

public sealed class AnalyticsUploaderTests
{
    [Fact]
    public void Records_go_up_in_batches_and_a_batch_the_server_refused_goes_again_with_the_next()
    {
        var http = new ScriptedHttp();
        var scheduler = new Scheduler();
        var recorder = new AnalyticsRecorder(new MemoryLog());
        var app = new AppIdentity("dev", "m", "os", "LinuxPlayer", "1", "US", "English", "com.orrivale.game", "1.0");
        var up = new AnalyticsUploader(new VxWWW(http, () => "http://127.0.0.1:1"), app, recorder, scheduler);

        for (int i = 0; i < AnalyticsUploader.BatchSize - 1; i++) recorder.LogEvent("ShowPopup_PopupComplete");
        Assert.Empty(http.Requests);
        recorder.LogEvent("Reward_WinPopup", "coin", 50);
        var first = http.Next(Routes.AnalyticsEvents);
        Assert.Equal(AnalyticsUploader.BatchSize, first.Json.GetProperty("events").GetArrayLength());
        var last = first.Json.GetProperty("events")[AnalyticsUploader.BatchSize - 1];
        Assert.Equal(("Reward_WinPopup", "coin", "50"), (last.GetProperty("name").GetString(), last.GetProperty("param").GetString(), last.GetProperty("value").GetString()));
        first.Reply("", 503);
        Assert.Equal(AnalyticsUploader.BatchSize, up.Waiting);

        recorder.LogScreenView("Title", "Title");
        scheduler.Advance(AnalyticsUploader.FlushSeconds + 1);
        var again = http.Next(Routes.AnalyticsEvents);
        Assert.Equal(AnalyticsUploader.BatchSize + 1, again.Json.GetProperty("events").GetArrayLength());
        again.Reply("{\"result_packet\":{\"status\":0,\"message\":\"ok\"}}");
        Assert.Equal(0, up.Waiting);
    }
}
