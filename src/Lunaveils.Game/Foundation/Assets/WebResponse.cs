namespace Orvani.Lunaveils.Foundation;

/// <summary>A finished download: where it came from and its whole body.</summary>
public sealed record WebResponse(Uri Url, byte[] Bytes);
