/*
 * Verifies the reference counting between the resource manager and the components and timeline
 * clips that load through it, for the case where the bundle exists but the asset does not. The
 * constructor loads the bundle and takes two references on behalf of other holders. Each test then
 * makes failing attempts and follows the count: an attempt adds one reference, and its caller has
 * to give back exactly that one.
 */
using Client.Content.Resources;
using Client.Scene;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Engine.Timeline;

namespace Client.Tests.Content.Resources;

/// <summary>
/// Every component that loads through the resource manager returns one reference per attempt; an attempt that
/// finds no asset must not leave the bundle with fewer references than its other holders took.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ReferencePairingTests : IDisposable
{
    // "n00" holds only "plain": an asset of the bundle's own name is missing.
    private const string Bundle = "n00";

    private readonly ResourceRig rig = new();

    public ReferencePairingTests()
    {
        SceneResources.Reset();
        // The request loads the bundle at once but takes no reference; the two successful lookups
        // account for the count of 2.
        rig.Res.Request(Bundle, null, ResPriority.Sync);
        Assert.NotNull(rig.Res.GetLoadedObj(Bundle, "plain", null));
        Assert.NotNull(rig.Res.GetLoadedObj(Bundle, "plain", null));
        Assert.Equal(2, Refs);
    }

    public void Dispose()
    {
        // The scene resources are static, so they are reset before and after each test to keep one
        // from affecting the next.
        SceneResources.Reset();
        rig.Dispose();
    }

    private int Refs => rig.Res.LoadedAssets[Bundle].refNum;

    /// <summary>
    /// Each name selects a case of the switch below; a new caller needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Callers => ["GoLoader", "DelaySpawner", "PlaySound", "AddGoClip", "PlayAudioClip"];

    [Theory]
    [MemberData(nameof(Callers))]
    public void A_missing_asset_leaves_the_other_holders_references_in_place(string caller)
    {
        var holder = new SceneObject("holder");
        TimelinePlayer? director = null;
        switch (caller)
        {
            case "GoLoader":
                holder.AddComponent<GoLoader>().resName = Bundle;
                break;
            case "DelaySpawner":
                holder.AddComponent<DelaySpawner>().delays = [new DelaySpawner.SpawnInfo { resName = Bundle }];
                break;
            case "PlaySound":
                holder.AddComponent<PlaySound>().snd = Bundle;
                break;
            case "AddGoClip":
                director = PlayOneClip(holder, new AddGoClipAsset { goResName = Bundle });
                break;
            case "PlayAudioClip":
                director = PlayOneClip(holder, new PlayAudioClipAsset { audioResName = Bundle });
                break;
        }

        rig.Frame(3);
        // The two references from the constructor plus the one taken by the failed attempt.
        Assert.Equal(3, Refs);

        // Clips must return their reference while the timeline plays on and the holder still
        // exists; the other components return theirs when the holder is destroyed.
        if (director != null)
        {
            rig.Frame(20);
        }
        else
        {
            holder.DestroyImmediate();
        }

        Assert.Equal(2, Refs);
        // Returning the two original references must reach 0 without the "no reference left"
        // error. A caller that had returned one too many would make the last of these fail.
        rig.Res.ReturnObj(Bundle);
        rig.Res.ReturnObj(Bundle);
        Assert.Equal(0, Refs);
        Assert.DoesNotContain(rig.Log.Of(LogKind.Error), l => l.Contains("no reference left", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manager_keeps_the_reference_of_every_attempt_for_its_caller_to_return()
    {
        // Three failed attempts on top of the two held references give 5. The manager does not
        // undo the count on failure, so callers must return a reference even when they got null.
        Assert.Null(rig.Res.GetLoadedObj(Bundle, "no_such_asset", null));
        Assert.Null(rig.Res.LoadObjSync(Bundle, null, null));
        Assert.Null(rig.Res.LoadObjSync(Bundle, Engine.Maths.Vector3.Zero, Engine.Maths.Quaternion.Identity));
        Assert.Equal(5, Refs);
    }

    /// <summary>
    /// The timeline lasts 5, far longer than its single early clip, so the clip ends well before
    /// the player does.
    /// </summary>
    private static TimelinePlayer PlayOneClip(SceneObject holder, ClipAsset asset)
    {
        var data = new TimelineData();
        data.AddTrack("track").Add(asset, 0.1, 0.5);
        data.Duration = 5;
        var player = holder.AddComponent<TimelinePlayer>();
        player.Timeline = data;
        player.Play();
        return player;
    }
}
