namespace Orvani.Lunaveils.Contracts;

/// <summary>Looks decoration models up by their file name.</summary>
public interface IDecorationGateway
{
    /// <summary>Answers on the main thread with the model of that file name, or with none when there is no such model.</summary>
    void GetDecorationByFileNameAsync(string fileName, Action<DecorationModel?> callback);
}
