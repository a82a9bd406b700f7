namespace Orvani.Lunaveils.Contracts;

/// <summary>An offer event (shown, taken, closed, rejected); its fields come with the offers.</summary>
public class IAPOfferData
{
}
