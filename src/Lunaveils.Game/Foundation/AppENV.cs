namespace Orvani.Lunaveils.Foundation;

/// <summary>The back-end world the application runs against.</summary>
public enum AppENV
{
    PRODUCTION = 0,
    STAGING = 1,
    SANDBOX = 2,
    DEVELOPMENT = 3,
}
