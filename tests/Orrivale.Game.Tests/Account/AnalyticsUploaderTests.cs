/*
 * Tests how recorded analytics events reach the server in batches, and that none is lost or given
 * a new batch id when an upload fails. Events go from the recorder to the uploader, which sends
 * them through VxWWW when a batch is full, when the flush time has passed or on Flush; the test
 * picks the request out of ScriptedHttp and answers it. A batch stays waiting until an answer with
 * status 0 arrives. The first test keeps everything in memory, the second restarts over one folder
 * and one store.
 */
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game.Tests.Account;

public sealed class AnalyticsUploaderTests
{
    private const string Ok = "{\"result_packet\":{\"status\":0,\"message\":\"ok\"}}";
    private static readonly AppIdentity App = new("dev", "m", "os", "LinuxPlayer", "1", "US", "English", "com.orrivale.game", "1.0");

    [Fact]
    public void Records_go_up_in_batches_and_a_batch_the_server_did_not_take_goes_again_as_it_was()
    {
        var http = new ScriptedHttp();
        var scheduler = new Scheduler();
        var recorder = new AnalyticsRecorder(new MemoryLog());
        var up = new AnalyticsUploader(new VxWWW(http, () => "http://127.0.0.1:1"), App, recorder, scheduler);

        // One record short of a full batch, so nothing may go out yet; the next record fills it
        // and sends it at once, without the timer.
        for (int i = 0; i < AnalyticsUploader.BatchSize - 1; i++) recorder.LogEvent("ShowPopup_PopupComplete");
        Assert.Empty(http.Requests);
        recorder.LogEvent("Reward_WinPopup", "coin", 50);
        var first = http.Next(Routes.AnalyticsEvents);
        Assert.Equal(AnalyticsUploader.BatchSize, first.Json.GetProperty("events").GetArrayLength());
        var last = first.Json.GetProperty("events")[AnalyticsUploader.BatchSize - 1];
        Assert.Equal(("Reward_WinPopup", "coin", "50"), (last.GetProperty("name").GetString(), last.GetProperty("param").GetString(), last.GetProperty("value").GetString()));
        first.Reply("", 503);
        Assert.Equal(AnalyticsUploader.BatchSize, up.Waiting);

        // the same batch under the same id, whatever was recorded since; the new record goes next
        recorder.LogScreenView("Title", "Title");
        // After the 503 the batch waits for the flush time. BatchSize + 1 records are waiting by
        // now, yet the repeat must hold just the first BatchSize.
        scheduler.Advance(AnalyticsUploader.FlushSeconds + 1);
        var again = http.Next(Routes.AnalyticsEvents);
        Assert.Equal(AnalyticsUploader.BatchSize, again.Json.GetProperty("events").GetArrayLength());
        Assert.Equal(first.Json.GetProperty("batchID").GetString(), again.Json.GetProperty("batchID").GetString());
        again.Reply(Ok);
        Assert.Equal(1, up.Waiting);
        // The one record left is far from a full batch, so it takes the timer to send it.
        scheduler.Advance(AnalyticsUploader.FlushSeconds + 1);
        var next = http.Next(Routes.AnalyticsEvents);
        Assert.NotEqual(first.Json.GetProperty("batchID").GetString(), next.Json.GetProperty("batchID").GetString());
        Assert.Equal("screen_view:Title", next.Json.GetProperty("events")[0].GetProperty("name").GetString());
    }

    [Fact]
    public void Records_made_offline_are_sent_from_the_file_at_a_later_start_and_a_batch_keeps_its_id_across_runs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orrivale-upload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The three runs below each build a new recorder, uploader and scheduler. Only this
            // store and the folder carry anything over, so the batch id has to survive through
            // them.
            var store = new MemoryKeyValueStore();
            // offline: nothing is sent, everything stays in the file
            using (var recorder = AnalyticsRecorder.InFolder(folder, new MemoryLog()))
            {
                var offline = new AnalyticsUploader(new VxWWW(new ScriptedHttp(), () => null), App, recorder, new Scheduler(), store);
                Assert.True(offline.FromFile);
                for (int i = 0; i < 30; i++) recorder.LogEvent("Level_" + i, "stage", i);
            }
            // Adds an unreadable line and a record cut off without a line end, as a crash in
            // mid-write could leave. The recorder has been disposed by now, so its file is closed.
            File.AppendAllText(Path.Combine(folder, AnalyticsRecorder.FileName), "not json\n{\"half\":");

            string id;
            using (var recorder = AnalyticsRecorder.InFolder(folder, new MemoryLog()))
            {
                var http = new ScriptedHttp();
                var up = new AnalyticsUploader(new VxWWW(http, () => "http://127.0.0.1:1"), App, recorder, new Scheduler(), store);
                up.Flush();
                var sent = http.Next(Routes.AnalyticsEvents);
                Assert.Equal(30, sent.Json.GetProperty("events").GetArrayLength());
                Assert.Equal(("Level_29", "stage", "29"), (sent.Json.GetProperty("events")[29].GetProperty("name").GetString(),
                    sent.Json.GetProperty("events")[29].GetProperty("param").GetString(), sent.Json.GetProperty("events")[29].GetProperty("value").GetString()));
                id = sent.Json.GetProperty("batchID").GetString()!;
                // the game quits before the answer comes
            }

            using (var recorder = AnalyticsRecorder.InFolder(folder, new MemoryLog()))
            {
                var http = new ScriptedHttp();
                var up = new AnalyticsUploader(new VxWWW(http, () => "http://127.0.0.1:1"), App, recorder, new Scheduler(), store);
                // Recorded before the flush, yet it must not join the repeated batch: that one
                // keeps its id and its 30 records, and this goes in the next.
                recorder.LogEvent("Later");
                up.Flush();
                var again = http.Next(Routes.AnalyticsEvents);
                Assert.Equal((id, 30), (again.Json.GetProperty("batchID").GetString(), again.Json.GetProperty("events").GetArrayLength()));
                again.Reply(Ok);
                up.Flush();
                var rest = http.Next(Routes.AnalyticsEvents);
                // the unreadable and the cut-short lines are stepped over; the record after them is whole
                Assert.NotEqual(id, rest.Json.GetProperty("batchID").GetString());
                // Single throws unless there is exactly one record, so this also shows that
                // neither broken line was sent.
                Assert.Equal("Later", rest.Json.GetProperty("events").EnumerateArray().Single().GetProperty("name").GetString());
                rest.Reply(Ok);
                up.Flush();
                Assert.Empty(http.Open);
            }
        }
        finally
        {
            // The recorders are disposed inside the try, so the file is no longer open when the
            // folder is deleted, even after a failed assert.
            Directory.Delete(folder, true);
        }
    }
}
