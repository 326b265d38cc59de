using Client.Content.Json;
using Client.Content.Startup;

namespace Client.Tests.Content.Startup;

public sealed class LocalProfileSavedTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("local-profile-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_profile_saved_by_an_earlier_run_is_pointed_at_this_runs_server()
    {
        string path = Path.Combine(folder, "LocalConfig.json");
        var saved = JsonNode.Parse("""{"formal":{"appVer":"1.0.0","channelUrl":{"local":["http://127.0.0.1:1111/"]},"loginUrl":{"local":["http://127.0.0.1:1111/"]},"configTag":"release"}}""");
        BinaryJson.Save(path, saved);

        LocalProfile.PointSaved(path, "http://127.0.0.1:2222/");

        var root = BinaryJson.Load(path);
        Assert.Equal("http://127.0.0.1:2222/", root["formal"]["channelUrl"]["local"][0].Value);
        Assert.Equal("http://127.0.0.1:2222/", root["formal"]["loginUrl"]["local"][0].Value);
        Assert.Equal(("1.0.0", "release"), (root["formal"]["appVer"].Value, root["formal"]["configTag"].Value));
    }

    [Fact]
    public void No_saved_profile_or_a_damaged_one_is_left_as_it_is()
    {
        string missing = Path.Combine(folder, "missing.json");
        string damaged = Path.Combine(folder, "damaged.json");
        File.WriteAllBytes(damaged, [9, 9, 9]);

        LocalProfile.PointSaved(missing, "http://127.0.0.1:2222/");
        LocalProfile.PointSaved(damaged, "http://127.0.0.1:2222/");

        Assert.False(File.Exists(missing));
        Assert.Equal([9, 9, 9], File.ReadAllBytes(damaged));
    }
}
