using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The decoration bundle "decorationdata": one document per variant, read by asset name. Sprite and particle names in
/// the documents are keys of the estate's catalogues; a name with path characters is refused and never reaches the
/// file system. Parsed variants are kept, so a variant is one object however many quest models list it.
/// </summary>
public sealed class DecorationModelStore(AssetBundleStore bundles, ILogger log) : IDecorationModelSource
{
    public const string BundleName = "decorationdata";

    private readonly Dictionary<string, DecorationModel?> _models = new(StringComparer.Ordinal);

    internal sealed class Document
    {
        public string Category = "";
        public string SubCategory = "";
        public string Part = "";
        public int Variation;
        public string FileName = "";
        public DecorationModel.Direction ObjectDirection;
        public TemplateDocument? DecorationObject;
        public string? OneShotParticles;
        public bool hasLoopingParticles;
        public string? loopingParticles;
        public SurrogateVector loopingParticlesLocalPosition;
        public string? previewIcon;
    }

    internal sealed class TemplateDocument
    {
        public string? Sprite;
        public SurrogateVector LocalPosition;
        public float LocalRotation;
        public SurrogateVector? LocalScale;
    }

    internal struct SurrogateVector
    {
        public float x, y, z;
        public readonly Vector3 ToVector3() => new(x, y, z);
    }

    /// <summary>The variant of that name from the bundle at once (kept); none, logged once, when refused or missing.</summary>
    public DecorationModel? Load(string name)
    {
        if (_models.TryGetValue(name, out var model)) return model;
        string? text = null;
        if (AssetNames.IsValid(name)) text = bundles.LoadTextAsync(BundleName, name).GetAwaiter().GetResult();
        return FromText(name, text);
    }

    /// <summary>True when the name was read before (found or not).</summary>
    public bool IsKnown(string name) => _models.ContainsKey(name);

    /// <summary>Reads the document's text without blocking; null text for a refused name or a missing asset.</summary>
    public Task<string?> ReadTextAsync(string name)
        => AssetNames.IsValid(name) ? bundles.LoadTextAsync(BundleName, name) : Task.FromResult<string?>(null);

    /// <summary>The variant read from its text (kept by name); none, logged once, for a refused name or no text.</summary>
    /// <exception cref="JsonDocumentException">The document is malformed; the exception names it.</exception>
    public DecorationModel? FromText(string name, string? text)
    {
        if (_models.TryGetValue(name, out var known)) return known;
        DecorationModel? model = null;
        if (!AssetNames.IsValid(name)) log.Error("Decoration name refused (not a plain name): '" + name + "'");
        else if (text is null) log.Error("There is no decoration with id = " + name);
        else model = Parse(name, text);
        _models[name] = model;
        return model;
    }

    private DecorationModel Parse(string name, string text)
    {
        var source = BundleName + "/" + name;
        var d = Json.Parse<Document>(text, source, JsonSettings.Create()) ?? throw new FormatException($"'{source}' holds no decoration.");
        DecorationTemplate? template = null;
        if (d.DecorationObject is { } t)
        {
            template = new DecorationTemplate
            {
                Sprite = SpriteOf(t.Sprite, source),
                LocalPosition = t.LocalPosition.ToVector3(),
                LocalRotation = t.LocalRotation,
                LocalScale = t.LocalScale?.ToVector3() ?? Vector3.One,
            };
        }
        return new DecorationModel
        {
            Name = name,
            Category = d.Category,
            SubCategory = d.SubCategory,
            Part = d.Part,
            Variation = d.Variation,
            FileName = d.FileName,
            ObjectDirection = d.ObjectDirection,
            DecorationObject = template,
            OneShotParticles = d.OneShotParticles,
            HasLoopingParticles = d.hasLoopingParticles,
            LoopingParticles = d.loopingParticles,
            LoopingParticlesLocalPosition = d.loopingParticlesLocalPosition.ToVector3(),
            PreviewIcon = SpriteOf(d.previewIcon, source),
        };
    }

    private global::Lunaveils.Engine.Graphics.Sprite? SpriteOf(string? name, string source)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (EstateSprites.TryGet(name, out var sprite)) return sprite;
        log.Error($"'{source}' names the sprite '{name}', which the estate does not draw.");
        return null;
    }
}
