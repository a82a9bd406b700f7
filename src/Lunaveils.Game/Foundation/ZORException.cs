namespace Orvani.Lunaveils.Foundation;

/// <summary>The project's data errors; each kind carries an error code that the error windows show.</summary>
public class ZORException : Exception
{
    public const string ErrorCodePlaceholder = "{[ERROR_CODE]}";

    public ZORException() { }
    public ZORException(string? message) : base(message) { }
    public ZORException(string? message, Exception? inner) : base(message, inner) { }

    public virtual string ErrorCode => "";

    /// <summary>Puts the error code in place of every "{[ERROR_CODE]}" of a window text; without a code the text stays as it is.</summary>
    public string ParseErrorMessage(string message)
        => ErrorCode.Length == 0 ? message : message.Replace(ErrorCodePlaceholder, ErrorCode, StringComparison.Ordinal);

    /// <summary>A stored value could not be read for a reason other than corruption.</summary>
    public class LoadDataFailedException : ZORException
    {
        public LoadDataFailedException() { }
        public LoadDataFailedException(string? message) : base(message) { }
        public LoadDataFailedException(string? message, Exception? inner) : base(message, inner) { }

        public override string ErrorCode => "S-001";
    }

    /// <summary>A stored value is corrupt.</summary>
    public class CorruptedDataException : ZORException
    {
        public CorruptedDataException() { }
        public CorruptedDataException(string? message) : base(message) { }
        public CorruptedDataException(string? message, Exception? inner) : base(message, inner) { }

        public override string ErrorCode => "S-002";
    }
}
