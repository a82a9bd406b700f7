namespace Orvani.Lunaveils;

/// <summary>A completion report: (true, null) on success, (false, the failure's message) otherwise.</summary>
public delegate void GenericCallback(bool isSuccess, string? error);
