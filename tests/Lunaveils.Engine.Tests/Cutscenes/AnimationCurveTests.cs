/*
 * Checks keyframe curves against values worked out by hand, and their JSON form against the keys
 * it should give. The value tests share one static curve and one table of times and results, so a
 * change that a call left in the curve could show in a later check. The JSON tests read a curve
 * inside animation data, write it and read it again, then parse bare curves that must be refused.
 */
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Json;
using JsonText = Lunaveils.Engine.Json.Json;

namespace Lunaveils.Engine.Tests.Cutscenes;

public class AnimationCurveTests
{
    // From 0 at 0 s leaving with slope 4, to 10 at 2 s arriving with slope -2, then to 4 at 3 s (flat).
    // With s = (t - t0) / dt: v = (2s³-3s²+1)v0 + (s³-2s²+s)dt·out0 + (-2s³+3s²)v1 + (s³-s²)dt·in1.
    private static readonly AnimationCurve Curve = new(
        new Keyframe(0, 0, outTangent: 4),
        new Keyframe(2, 10, inTangent: -2, outTangent: 0),
        new Keyframe(3, 4));

    public static TheoryData<float, float> HandComputed => new()
    {
        { -1f, 0f },       // before the first key: its value
        { 0f, 0f },
        { 0.5f, 2.875f },  // s = 0.25: 0.15625·10 + 0.140625·2·4 + (-0.046875)·2·(-2)
        { 1f, 6.5f },      // s = 0.5: 0.5·10 + 0.125·2·4 + (-0.125)·2·(-2)
        { 2f, 10f },
        { 2.5f, 7f },      // flat tangents: halfway between 10 and 4
        { 3f, 4f },
        { 9f, 4f },        // after the last key: its value
    };

    [Theory]
    [MemberData(nameof(HandComputed))]
    public void A_curve_follows_the_hermite_spline_of_its_keys_and_tangents(float time, float expected)
        => Assert.Equal(expected, Curve.Evaluate(time), 5);

    [Fact]
    public void Jumping_back_and_forth_between_segments_gives_the_same_values()
    {
        var expected = HandComputed.ToDictionary(row => (float)row[0], row => (float)row[1]);
        // The order matters: 2.5 lies in the second segment and 0.5 in the first, so a result that
        // leaned on the previous call would differ. The lookup is by exact float, so a time used
        // here must also be a row of the table.
        foreach (var t in new[] { 2.5f, 0.5f, 3f, 1f, 2.5f, -1f, 0.5f })
            Assert.Equal(expected[t], Curve.Evaluate(t), 5);
    }

    [Fact]
    public void A_curve_reads_from_and_writes_to_an_array_of_keys()
    {
        var data = JsonText.Parse<AnimationData>("""
            { "parameters": [ { "property": "localScale", "curves": [ [ { "time": 0, "value": 1 }, { "time": 1, "value": 2, "inTangent": 3 } ] ] } ] }
            """, "test")!;
        var curve = data.Parameters[0].Curves[0];
        // A tangent left out of the JSON equals the constructor's default.
        Assert.Equal([new Keyframe(0, 1), new Keyframe(1, 2, inTangent: 3)], curve.Keys);
        Assert.Equal(1f, data.Length);

        var again = JsonText.Parse<AnimationData>(JsonText.Serialize(data), "copy")!;
        Assert.Equal(curve.Keys, again.Parameters[0].Curves[0].Keys);
    }

    /// <summary>
    /// No keys, two keys at the same time, and an object where an array belongs.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""[ { "time": 1, "value": 0 }, { "time": 1, "value": 2 } ]""")]
    [InlineData("""{ "time": 1 }""")]
    public void Keys_that_make_no_curve_are_refused(string json)
        => Assert.Throws<JsonDocumentException>(() => JsonText.Parse<AnimationCurve>(json, "test"));
}
