using Newtonsoft.Json;
using R3;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// A player value that notifies its subscribers when it changes: the current value at once on subscribing,
/// then every different value. In JSON it is the object {"Value": ..., "HasValue": true}; reading a document
/// assigns "Value" to the property a record already holds, so subscriptions made before the read stay valid.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class ObscuredReactiveProperty<T> : ReactiveProperty<T>
{
    protected ObscuredReactiveProperty(T initialValue) : base(initialValue) { }

    /// <summary>Always true; written for peers that read the value's presence from it.</summary>
    [JsonProperty("HasValue", Order = 2)]
    public bool HasValue => true;

    [JsonProperty("Value", Order = 1)]
    private protected T JsonValue
    {
        get => Value;
        set => Value = value;
    }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class ObscuredIntReactiveProperty : ObscuredReactiveProperty<int>
{
    public ObscuredIntReactiveProperty() : base(0) { }
    public ObscuredIntReactiveProperty(int initialValue) : base(initialValue) { }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class ObscuredBoolReactiveProperty : ObscuredReactiveProperty<bool>
{
    public ObscuredBoolReactiveProperty() : base(false) { }
    public ObscuredBoolReactiveProperty(bool initialValue) : base(initialValue) { }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class ObscuredFloatReactiveProperty : ObscuredReactiveProperty<float>
{
    public ObscuredFloatReactiveProperty() : base(0f) { }
    public ObscuredFloatReactiveProperty(float initialValue) : base(initialValue) { }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class ObscuredDoubleReactiveProperty : ObscuredReactiveProperty<double>
{
    public ObscuredDoubleReactiveProperty() : base(0d) { }
    public ObscuredDoubleReactiveProperty(double initialValue) : base(initialValue) { }
}

/// <summary>A text value; starts as the empty text, and holds null only when a document says so.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ObscuredStringReactiveProperty : ObscuredReactiveProperty<string?>
{
    public ObscuredStringReactiveProperty() : base("") { }
    public ObscuredStringReactiveProperty(string? initialValue) : base(initialValue) { }
}
