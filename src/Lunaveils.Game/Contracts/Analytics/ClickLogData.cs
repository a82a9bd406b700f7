namespace Orvani.Lunaveils.Contracts;

/// <summary>A logged button click, carried by the click-log signal. Its fields come with the analytics events.</summary>
public class ClickLogData
{
}
