/*
 * Classifies JSON tokens so that ReadToken can report one without allocating.
 */
namespace Kavra.Core.Json;

public enum JSONTokenType
{
    /// <summary>
    /// ReadToken's end-of-input result, which getNextToken turns into null.
    /// </summary>
    UNKNOWN = 0,
    COMMA = 1,
    LEFT_BRACE = 2,
    RIGHT_BRACE = 3,
    LEFT_BRACKET = 4,
    RIGHT_BRACKET = 5,
    COLON = 6,
    TRUE = 7,
    FALSE = 8,
    NULL = 9,
    STRING = 10,
    NUMBER = 11,
    NAN = 12,
}
