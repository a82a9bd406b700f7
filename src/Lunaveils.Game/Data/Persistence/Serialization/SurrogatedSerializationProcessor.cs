/*
 * Turns scene components into JSON text by way of plain surrogate records, and applies such text
 * to components that already exist. Writing fills a new surrogate from the component and
 * serializes it; reading parses a surrogate and hands it to ConvertFromSurrogateObject. Transforms
 * use that path unchanged, while sprites override both applying methods, because their surrogate
 * holds only a name to look up.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

public interface ISurrogatedSerializationProcessor
{
    Type GetProcessedType();
}

/// <summary>Copies a component into its surrogate and back, and the surrogate to and from JSON text.</summary>
public abstract class SurrogatedSerializationProcessor<TComponent, TSurrogate> : ISurrogatedSerializationProcessor
    where TComponent : class
    where TSurrogate : ISurrogateClass<TComponent>, new()
{
    protected readonly Type serializedType = typeof(TComponent);
    protected readonly ISerializationProvider<string> serializationProvider = new JsonUtilitySerialization();

    public virtual Type GetProcessedType() => serializedType;

    public virtual TSurrogate SerializeToSurrogateObject(TComponent component)
    {
        var surrogate = new TSurrogate();
        // Called through the type parameter, this fills the local itself even when the surrogate
        // is a struct, so the returned value carries the data.
        surrogate.SetSerializedData(component);
        return surrogate;
    }

    public virtual string SerializeToString(TComponent component) => serializationProvider.Serialize(SerializeToSurrogateObject(component));

    /// <summary>
    /// Only a class surrogate can reach the throw, for instance on the JSON text null; a struct
    /// such as TransformSurrogate is never null here.
    /// </summary>
    public virtual TSurrogate Deserialize(string text)
        => serializationProvider.Deserialize<TSurrogate>(text) ?? throw new FormatException("No " + typeof(TSurrogate).Name + " in the text.");

    public virtual void DeserializeToObject(string text, TComponent component) => ConvertFromSurrogateObject(Deserialize(text), component);

    public virtual void ConvertFromSurrogateObject(TSurrogate surrogate, TComponent component) => surrogate.GetSerializedData(component);
}

public sealed class TransformProcessor : SurrogatedSerializationProcessor<Transform, TransformSurrogate>;

/// <summary>
/// Restores a sprite renderer from its surrogate: the sorting order at once, the sprite when the decoration
/// look-up answers (the preview icon of the decoration model of that file name, or none).
/// </summary>
public sealed class SpriteSerializationProcessor(IDecorationGateway database)
    : SurrogatedSerializationProcessor<SpriteRenderer, SpriteRendererSurrogate>
{
    private readonly IDecorationGateway database = database;

    public override void ConvertFromSurrogateObject(SpriteRendererSurrogate surrogate, SpriteRenderer component)
        => Restore(surrogate, component, logMissing: false);

    /// <summary>
    /// Goes straight to Restore, since the base path through ConvertFromSurrogateObject would leave
    /// a missing model unlogged.
    /// </summary>
    public override void DeserializeToObject(string text, SpriteRenderer component)
        => Restore(Deserialize(text), component, logMissing: true);

    private void Restore(SpriteRendererSurrogate surrogate, SpriteRenderer component, bool logMissing)
    {
        component.SortingOrder = surrogate.Order;
        // A renderer saved without a sprite carries this name, so it is cleared here with no
        // look-up.
        if (surrogate.TextureName == SpriteRendererSurrogate.EmptyTextureName)
        {
            component.Sprite = null;
            return;
        }
        database.GetDecorationByFileNameAsync(surrogate.TextureName, model =>
        {
            // Until the answer comes the component keeps its former sprite; a null model then
            // clears it.
            component.Sprite = model?.PreviewIcon;
            if (model is null && logMissing) Logger.LogTempError("Model null = " + surrogate.TextureName);
        });
    }
}
