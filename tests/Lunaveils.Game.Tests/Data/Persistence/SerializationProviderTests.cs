/*
 * Sends sample values through each serialization provider and back and compares the results. The
 * three text providers share one theory that picks them by name, while the binary and zero-copy
 * providers have tests of their own for the values they are checked with.
 */
using Newtonsoft.Json;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>Each serialization provider gives back what it was given.</summary>
public sealed class SerializationProviderTests
{
    public sealed record Box(string Name, int[] Counts, Dictionary<string, double> Weights);

    /// <summary>
    /// The weights 0.25 and 1.5 are exact in binary, so they can be compared without a tolerance.
    /// </summary>
    private static readonly Box Sample = new("cake", [3, 1, 4], new Dictionary<string, double> { ["sugar"] = 0.25, ["flour"] = 1.5 });

    /// <summary>
    /// Compares member by member, because record equality would compare the array and the
    /// dictionary by reference and fail for any copy.
    /// </summary>
    private static void AssertSame(Box expected, Box? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.Name, actual!.Name);
        Assert.Equal(expected.Counts, actual.Counts);
        Assert.Equal(expected.Weights, actual.Weights);
    }

    /// <summary>
    /// Holds names instead of providers, as strings let the runner list each case separately.
    /// </summary>
    public static TheoryData<string> TextProviders => new() { nameof(JsonUtilitySerialization), nameof(JsonNetSerialization), nameof(BsonNetSerialization) };

    /// <summary>
    /// A name without an arm of its own ends at the BSON provider, so a new entry in TextProviders
    /// also needs an arm here.
    /// </summary>
    private static ISerializationProvider<string> Text(string name) => name switch
    {
        nameof(JsonUtilitySerialization) => new JsonUtilitySerialization(),
        nameof(JsonNetSerialization) => new JsonNetSerialization(),
        _ => new BsonNetSerialization(),
    };

    [Theory]
    [MemberData(nameof(TextProviders))]
    public void A_text_provider_gives_back_a_record_and_a_list(string name)
    {
        var provider = Text(name);

        AssertSame(Sample, provider.Deserialize<Box>(provider.Serialize(Sample)));
        Assert.Equal(["a", "b"], provider.Deserialize<List<string>>(provider.Serialize(new List<string> { "a", "b" })));
    }

    [Fact]
    public void Bson_is_carried_as_base64_and_refuses_a_bare_value()
    {
        var provider = new BsonNetSerialization();

        // FromBase64String throws on text that is not base64, so the call itself is the check.
        Assert.NotNull(Convert.FromBase64String(provider.Serialize(Sample)));
        // A BSON document needs an object or array at its root, so a bare 42 cannot be written.
        // ThrowsAny also accepts exceptions derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => provider.Serialize(42));
    }

    [Fact]
    public void The_binary_provider_gives_back_a_record_and_a_missing_value_as_missing()
    {
        var provider = new BinarySerialization();

        AssertSame(Sample, provider.Deserialize<Box>(provider.Serialize(Sample)));
        // Null goes through as null in both directions instead of becoming bytes or throwing.
        Assert.Null(provider.Serialize<Box?>(null));
        Assert.Null(provider.Deserialize<Box>(null));
    }

    [Fact]
    public void The_zero_copy_provider_gives_back_values_and_collections()
    {
        var provider = new ZeroCopySerialization();
        var weights = new Dictionary<string, int> { ["red"] = 10, ["blue"] = 7 };

        // Covers a dictionary, an array and a string, each asked back as the type it was written
        // as.
        Assert.Equal(weights, provider.Deserialize<Dictionary<string, int>>(provider.Serialize(weights)));
        Assert.Equal(new[] { 3, 1, 4 }, provider.Deserialize<int[]>(provider.Serialize(new[] { 3, 1, 4 })));
        Assert.Equal("moon", provider.Deserialize<string>(provider.Serialize("moon")));
    }
}
