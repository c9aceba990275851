/*
 * Checks the skeleton reader and the poses made from its data, without drawing. The pose tests
 * load the shared fixture, build a SkeletonPose, apply a clip at a chosen time and weight, and
 * compare bones and slots with numbers worked out from the fixture's text. The reader tests feed
 * it broken texts and real files, and expect null plus a logged reason instead of an exception.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Skeleton;

public class SkeletonPoseTests
{
    /// <summary>
    /// Turning by 90° goes through floating point sines, so points are compared by distance, within
    /// 0.001, and not for equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_setup_pose_places_children_through_their_parents()
    {
        var pose = new SkeletonPose(SkeletonFixture.Load());

        Near(new Vector2(10, 0), pose.FindBone("arm")!.WorldPosition);
        // The arm points up, so the hand 20 along it sits above the arm's root.
        Near(new Vector2(10, 20), pose.FindBone("hand")!.WorldPosition);
        // The hand has no rotation of its own; its 90 comes from the arm.
        Assert.Equal(90f, pose.FindBone("hand")!.WorldRotation, 3);
        // Colours are written as RRGGBBAA, so the 80 at the end of "FF000080" is an alpha of 128
        // out of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), pose.FindSlot("arm")!.Color);
        Assert.Equal("dot", pose.FindSlot("hand")!.Attachment!.Name);
    }

    /// <summary>
    /// Rows follow from the clip's keys. At 0.25 the arm is at 90 + 0.25 x 90 = 112.5 and the root
    /// at 0.25 x 10 = 2.5. The arm's alpha runs from 1 to 0 and replaces the setup's half alpha.
    /// The hand's first scale key is stepped, so 2 holds until 0.5 and then becomes 2 x 0.5 = 1.
    /// Time 3 lies past the end and gives the values at 1.
    /// </summary>
    public static TheoryData<float, float, float, float, float, string?> WaveSamples => new()
    {
        // time, arm rotation, root x, hand scale x, arm alpha, hand attachment
        { 0f, 90f, 0f, 2f, 1f, "dot" },
        { 0.25f, 112.5f, 2.5f, 2f, 0.75f, "dot" },
        { 0.5f, 135f, 5f, 1f, 0.5f, "fist" },
        { 0.8f, 162f, 8f, 1f, 0.2f, null },
        { 3f, 180f, 10f, 1f, 0f, null },
    };

    [Theory]
    [MemberData(nameof(WaveSamples))]
    public void A_clip_interpolates_rotation_translation_colour_and_steps_scale_and_attachments(
        float time, float rotation, float rootX, float handScaleX, float armAlpha, string? handAttachment)
    {
        var data = SkeletonFixture.Load();
        var pose = new SkeletonPose(data);
        data.FindAnimation("wave")!.Apply(pose, time, loop: false, weight: 1);

        Assert.Equal(rotation, pose.FindBone("arm")!.Rotation, 3);
        Assert.Equal(rootX, pose.FindBone("root")!.X, 3);
        Assert.Equal(handScaleX, pose.FindBone("hand")!.ScaleX, 3);
        Assert.Equal(armAlpha, pose.FindSlot("arm")!.Color.A, 3);
        Assert.Equal(handAttachment, pose.FindSlot("hand")!.AttachmentName);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_a_weighted_clip_moves_part_of_the_way()
    {
        var data = SkeletonFixture.Load();
        var wave = data.FindAnimation("wave")!;
        var pose = new SkeletonPose(data);
        // With looping, 1.25 s in a 1 s clip is 0.25 s, which gives the same 112.5 as the unlooped
        // sample.
        wave.Apply(pose, 1.25f, loop: true, weight: 1);
        Assert.Equal(112.5f, pose.FindBone("arm")!.Rotation, 3);

        // The pose still holds the first clip's result; going back to the setup makes the weighted
        // move start from 90.
        pose.SetToSetupPose();
        // At its end the clip wants 180, and a weight of 0.4 covers that part of the way: 90 + 0.4
        // x 90 = 126.
        wave.Apply(pose, 1f, loop: false, weight: 0.4f);
        Assert.Equal(126f, pose.FindBone("arm")!.Rotation, 3);
        Assert.Equal("dot", pose.FindSlot("hand")!.AttachmentName); // under half weight, attachments stay
        // "wave" states no duration and gets 1, the time of its last key. "nod" has a single key
        // at 0, so its 0.4 can come only from its own field.
        Assert.Equal(1f, data.FindAnimation("wave")!.Duration);
        Assert.Equal(0.4f, data.FindAnimation("nod")!.Duration);
    }

    /// <summary>
    /// Each row pairs a text that breaks one rule with a fragment of the message it must log. The
    /// fragments name the offender where there is one, so a text refused for a different reason
    /// fails the test.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "[]", "the root is not an object" },
        { """{"atlases":["Parts"],"bones":[]}""", "no bones" },
        { """{"atlases":["Missing"],"bones":[{"name":"root"}]}""", "atlas 'Missing' cannot be loaded" },
        { """{"atlases":["Parts"],"bones":[{"name":"a","parent":"b"},{"name":"b"}]}""", "parent 'b' is not listed before it" },
        { """{"atlases":["Parts"],"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"nope"}]}""", "no bone 'nope'" },
        { """{"atlases":["Parts"],"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","attachment":"x"}]}""", "unknown attachment 'x'" },
        { """{"atlases":["Parts"],"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"attachments":{"s":{"x":{"sprite":"ghost"}}}}""", "no sprite 'ghost'" },
        { """{"atlases":["Parts"],"bones":[{"name":"root","x":"far"}]}""", "\"x\" is not a number" },
        { """{"atlases":["Parts"],"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"rotate":[{"time":1},{"time":0}]}}}}}""", "key times must not fall" },
        { """{"atlases":["Parts"],"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"shear":[{"time":0}]}}}}}""", "unknown timeline 'shear'" },
        { "{ not json", "bad description" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_skeleton_file_is_refused_with_the_reason_logged(string json, string reason)
    {
        using var log = new LogCapture();
        var atlas = SkeletonFixture.MakeAtlas();

        Assert.Null(SkeletonJson.Read(json, "Bad", n => n == atlas.Name ? atlas : null));

        // One bad file gives exactly one error: reading stops at the first fault and adds no
        // follow-up messages.
        var error = Assert.Single(log.Errors);
        Assert.Contains("skeleton 'Bad'", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_skeleton_file_loads_its_atlas_from_beside_it_and_not_from_elsewhere()
    {
        // The random folder name keeps test runs that overlap from sharing files.
        string dir = Path.Combine(Path.GetTempPath(), "orvenkit-skel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "Parts.png"), Texture2D.Solid(64, 32, Color.White).EncodeToPng());
            File.WriteAllText(Path.Combine(dir, "Parts.json"), """{"texture":"Parts.png","sprites":[{"name":"block","x":0,"y":0,"w":16,"h":16},{"name":"bar","x":16,"y":0,"w":32,"h":8},{"name":"dot","x":0,"y":16,"w":8,"h":8}]}""");
            // On disk an atlas is listed by its file name, not by the bare name the in-memory
            // lookup takes. Matching the quotes too replaces only the whole string "Parts".
            File.WriteAllText(Path.Combine(dir, "Fixture.skel.json"), SkeletonFixture.Json.Replace("\"Parts\"", "\"Parts.json\""));
            File.WriteAllText(Path.Combine(dir, "Escape.skel.json"), """{"atlases":["../Parts.json"],"bones":[{"name":"root"}]}""");

            var data = SkeletonJson.Load(Path.Combine(dir, "Fixture.skel.json"))!;
            // The name is the file's name without the whole ".skel.json" ending.
            Assert.Equal("Fixture", data.Name);
            Assert.Equal(3, data.Bones.Count);
            Assert.Equal(64, data.AtlasAssets[0].Atlas.Texture.Width);

            // The capture starts after the good load, so the message checked below comes from the
            // escaping file. Looking for its wording matters, since a null alone would also fit a
            // file that is merely missing.
            using var log = new LogCapture();
            Assert.Null(SkeletonJson.Load(Path.Combine(dir, "Escape.skel.json")));
            Assert.Contains(log.Errors, e => e.Contains("leaves the skeleton's folder"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
