using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>Uploads cut off at random moments, as when the game is killed: the cloud copy stays one whole document.</summary>
public sealed class CloudSaveKillTests
{
    [Fact]
    public async Task Uploads_cut_off_at_random_points_leave_one_whole_document_the_client_wrote()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var world = new OnlineWorld(backend.Address);
        world.Login();
        var gamer = world.Service.currentGamer!;
        var random = new Random(43);
        var written = new HashSet<string>();
        var filler = new string('x', 64 * 1024);
        var (cut, finished) = (0, 0);

        for (var i = 0; i < 200; i++)
        {
            // Large enough to need several packets, so a cut can fall inside the body.
            var document = JsonConvert.SerializeObject(new { upload = i, filler });
            var stored = JsonConvert.SerializeObject(document);
            written.Add(stored);
            using var client = new CloudClient(backend.Address, world.Settings);
            var handle = new Gamer(client, gamer.GamerId, gamer.GamerSecret, gamer.Network);
            // Every tenth upload runs to its end, so both outcomes occur however busy the machine is.
            using var kill = i % 10 == 9 ? new CancellationTokenSource() : new CancellationTokenSource(TimeSpan.FromMilliseconds(random.Next(0, 4)));
            try
            {
                await handle.SetValueAsync("private", "CloudSave", new JValue(stored), kill.Token);
                finished++;
            }
            catch (OperationCanceledException)
            {
                cut++;
            }
        }

        // Both kinds happened, or the run proved nothing.
        Assert.True(cut > 0 && finished > 0, $"cut {cut}, finished {finished}");
        var cloud = await backend.Store.GetValueAsync(gamer.GamerId, "private", "CloudSave", CancellationToken.None);
        var text = JsonConvert.DeserializeObject<string>(cloud!.Json)!;
        Assert.Contains(text, written);
        Assert.Equal(filler, JObject.Parse(JsonConvert.DeserializeObject<string>(text)!)["filler"]!.Value<string>());
    }
}
