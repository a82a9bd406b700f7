namespace Orvani.Lunaveils.Contracts;

/// <summary>A product definition with its prizes; its fields come with the shop.</summary>
public class IAPPrizeData
{
}
