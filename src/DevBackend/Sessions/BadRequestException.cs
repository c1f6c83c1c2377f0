namespace Brannok.DevBackend.Sessions;

/// <summary>A request whose parameters are missing or of the wrong kind; answered with <see cref="ErrorCode"/>.</summary>
public sealed class BadRequestException(string message, string errorCode = BadRequestException.ERROR_PARAMS_WRONG) : Exception(message)
{
    public const string ERROR_PARAMS_WRONG = "paramsWrong";

    public string ErrorCode { get; } = errorCode;
}
