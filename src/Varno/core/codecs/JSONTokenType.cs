namespace Corvane.Varno;

/// <summary>Kinds of tokens of the backend's JSON dialect.</summary>
public enum JSONTokenType
{
    UNKNOWN,
    COMMA,
    LEFT_BRACE,
    RIGHT_BRACE,
    LEFT_BRACKET,
    RIGHT_BRACKET,
    COLON,
    TRUE,
    FALSE,
    NULL,
    STRING,
    NUMBER,
    NAN,
}
