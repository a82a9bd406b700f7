namespace Orvani.Lunaveils.Contracts;

/// <summary>The cloud back-end's current time, as the log-in front asks it.</summary>
public interface IServerTime
{
    /// <summary>Calls back once, on the main thread, with the server's UTC time or the error.</summary>
    void GetServerTime(Action<ServerTimeResult> callback);
}

public readonly record struct ServerTimeResult(bool IsSuccess, DateTime Time, Exception? Error);
