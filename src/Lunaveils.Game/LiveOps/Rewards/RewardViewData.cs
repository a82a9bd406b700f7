using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>What a reward view shows of one reward: its picture and its amount text.</summary>
public interface IRewardViewData
{
    Sprite? RewardSprite { get; }
    string RewardAmount { get; }
}

/// <summary>One reward as the reward windows show it; the amount text is fixed when it is made.</summary>
public sealed class RewardViewData : IRewardViewData
{
    public const string FullLifeTerm = "UI-new/rewards/full_life";

    public RewardViewData(Sprite? sprite, int amount, IAPPrizeType rewardType, LocalizationWrapper texts)
    {
        RewardSprite = sprite;
        RewardType = rewardType;
        RewardAmount = AmountText(rewardType, amount, texts);
    }

    public Sprite? RewardSprite { get; }
    public string RewardAmount { get; }
    public IAPPrizeType RewardType { get; }

    /// <summary>
    /// The amount as shown: unlimited lives as a duration ("45s", "30m", "2h", "1h 05m"; hours are whole hours,
    /// so a day shows as "24h"), a refill as the full-life text, anything else as the number.
    /// </summary>
    public static string AmountText(IAPPrizeType rewardType, int amount, LocalizationWrapper texts)
    {
        switch (rewardType)
        {
            case IAPPrizeType.UNLIMITED_LIVES:
                var hours = amount / 3600;
                var minutes = amount / 60 % 60;
                if (minutes < 1) return hours < 1 ? string.Format(CultureInfo.InvariantCulture, "{0}s", amount) : string.Format(CultureInfo.InvariantCulture, "{0}h", hours);
                return hours < 1
                    ? string.Format(CultureInfo.InvariantCulture, "{0:00}m", minutes)
                    : string.Format(CultureInfo.InvariantCulture, "{0}h {1:00}m", hours, minutes);
            case IAPPrizeType.REPLENISH_LIFE or IAPPrizeType.SPECIAL_LIFE:
                return texts.GetTranslation(FullLifeTerm, parse: true);
            default:
                return amount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// The pictures of the reward types, and the conversions from rewards to the items the reward windows show. A
/// type without a picture gives an item without one.
/// </summary>
public sealed class RewardSpriteData
{
    private readonly LocalizationWrapper _texts;

    public RewardSpriteData(LocalizationWrapper texts, IReadOnlyDictionary<IAPPrizeType, Sprite>? prizeSprites = null)
    {
        _texts = texts;
        prizeSpriteDict = prizeSprites ?? RewardArt.Sprites;
    }

    public IReadOnlyDictionary<IAPPrizeType, Sprite> prizeSpriteDict { get; }

    public Sprite? SpriteOf(IAPPrizeType type) => prizeSpriteDict.TryGetValue(type, out var sprite) ? sprite : null;

    public List<IRewardViewData> GetRewardViewData(IAPPrizeType type, int amount) => [Item(type, amount)];

    public List<IRewardViewData> ConvertRewardsToRewardViewDatas<T>(IEnumerable<T> rewards) where T : IRewardData
        => rewards.Select(r => (IRewardViewData)Item(r.RewardType, r.Amount)).ToList();

    public List<IRewardViewData> ConvertRewardDataToRewardViewData(RewardModel[] rewards) => ConvertRewardsToRewardViewDatas(rewards);

    public List<IRewardViewData> ConvertBoosterToRewardViewData(BoosterData booster, int amount) => [Item(ConvertBoosterType(booster.boosterType), amount)];

    /// <summary>The reward type of a booster kind; any kind that is not a booster reward (NONE included) gives COIN.</summary>
    public static IAPPrizeType ConvertBoosterType(BoosterType type)
        => type is >= BoosterType.RAINBOW and <= BoosterType.SHOVEL_AREA ? (IAPPrizeType)((int)type + 2) : IAPPrizeType.COIN;

    private RewardViewData Item(IAPPrizeType type, int amount) => new(SpriteOf(type), amount, type, _texts);
}

/// <summary>The reward pictures, drawn in code and cached: coins, hearts, the boosters' badges.</summary>
public static class RewardArt
{
    private static readonly Vector2 CachePixels = new(384, 384);

    /// <summary>One picture per reward type.</summary>
    public static IReadOnlyDictionary<IAPPrizeType, Sprite> Sprites { get; } = Create();

    private static Dictionary<IAPPrizeType, Sprite> Create()
    {
        var sprites = new Dictionary<IAPPrizeType, Sprite>();
        foreach (var type in Enum.GetValues<IAPPrizeType>())
        {
            var kind = type;
            sprites[type] = Sprite.FromPainter("reward." + type, Vector2.One, (b, r, _) => Paint(b, r, kind), CachePixels);
        }
        return sprites;
    }

    public static void Paint(IRenderBackend b, Rect r, IAPPrizeType type)
    {
        var size = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        switch (type)
        {
            case IAPPrizeType.COIN:
                Icons.Coin(b, c, size * 0.86f, Palette.Gold, Palette.Outline);
                break;
            case IAPPrizeType.LIFE:
                Icons.Heart(b, c, size * 0.9f, Palette.Heart, Palette.Outline);
                break;
            case IAPPrizeType.UNLIMITED_LIVES:
                UnlimitedHeart(b, c, size * 0.9f);
                break;
            case IAPPrizeType.REPLENISH_LIFE:
                Icons.Heart(b, c, size * 0.9f, Palette.Heart, Palette.Outline);
                PlusBadge(b, c + new Vector2(size * 0.28f, size * 0.26f), size * 0.34f);
                break;
            case IAPPrizeType.SPECIAL_LIFE:
                Flag(b, c, size * 0.9f);
                break;
            default:
                BoosterArt.Paint(b, Rect.FromCenter(c, new Vector2(size * 0.92f, size * 0.92f)), RewardClaimerSystem.BoosterOf(type));
                break;
        }
    }

    /// <summary>A heart with the sign of infinity on it.</summary>
    public static void UnlimitedHeart(IRenderBackend b, Vector2 c, float size)
    {
        Icons.Heart(b, c, size, Palette.Heart, Palette.Outline);
        Infinity(b, c + new Vector2(0, -size * 0.04f), size * 0.5f, size * 0.11f, Palette.Outline);
        Infinity(b, c + new Vector2(0, -size * 0.04f), size * 0.5f, size * 0.055f, Palette.TextLight);
    }

    private const int InfinitySteps = 48;

    /// <summary>The sign of infinity (a lemniscate) <paramref name="width"/> wide, drawn as a thick line.</summary>
    private static void Infinity(IRenderBackend b, Vector2 c, float width, float thickness, Color color)
    {
        var a = width / 2f;
        var previous = Vector2.Zero;
        for (var i = 0; i <= InfinitySteps; i++)
        {
            var t = i / (float)InfinitySteps * MathF.Tau;
            var sin = MathF.Sin(t);
            var d = 1f + sin * sin;
            var p = c + new Vector2(a * MathF.Cos(t) / d, a * sin * MathF.Cos(t) / d * 1.25f);
            if (i > 0) b.DrawLine(previous, p, thickness, color);
            b.FillCircle(p, thickness / 2f, color);
            previous = p;
        }
    }

    private static void PlusBadge(IRenderBackend b, Vector2 c, float size)
    {
        b.FillCircle(c, size / 2f, Palette.Outline);
        b.FillCircle(c, size / 2f - 4f, Palette.Success);
        Icons.Plus(b, c, size * 0.6f, Palette.TextLight, Palette.Outline);
    }

    /// <summary>A challenge try: a gold pennant on a pole.</summary>
    public static void Flag(IRenderBackend b, Vector2 c, float size)
    {
        // The pennant flies to the right of its pole: the pole stands left of the middle so the whole sits centred.
        c += new Vector2(-size * 0.05f, size * 0.04f);
        var pole = new Rect(c.X - size * 0.3f, c.Y - size * 0.42f, size * 0.09f, size * 0.84f);
        b.FillRoundedRect(pole.Inset(-4f), size * 0.05f, Palette.Outline);
        b.FillRoundedRect(pole, size * 0.04f, Palette.TextCream);
        Span<Vector2> cloth = [new(pole.Right, pole.Y + size * 0.02f), new(c.X + size * 0.4f, pole.Y + size * 0.2f), new(pole.Right, pole.Y + size * 0.42f)];
        Span<Vector2> rim = [cloth[0] + new Vector2(-2f, -8f), cloth[1] + new Vector2(10f, 0f), cloth[2] + new Vector2(-2f, 8f)];
        b.FillPolygon(rim, Palette.Outline);
        b.FillPolygon(cloth, Palette.Gold);
        b.FillCircle(new Vector2(pole.Center.X, pole.Y), size * 0.08f, Palette.GoldLight);
        Icons.Star(b, new Vector2(c.X + size * 0.02f, pole.Y + size * 0.2f), size * 0.2f, Palette.TextLight, Palette.Outline);
    }
}
