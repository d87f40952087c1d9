/*
 * Cuts JSON-like text into tokens on demand, holding one character of lookahead in ch. The
 * constructor loads the first character; after that, getNextToken skips blanks and comments, picks
 * a reader by the current character and leaves ch on the first character after the token. The
 * readers for words, strings and numbers collect their characters in one shared buffer, so an
 * instance can serve only one caller at a time. Malformed input surfaces as the exception built by
 * parseError, thrown from the call that meets it.
 */
using System.Globalization;
using System.Text;

namespace Corvane.Varno;

/// <summary>
/// Splits dialect text into tokens. The character 0 stands for the end of the input (so an embedded NUL
/// ends it too). Comments are skipped in both modes; only the "0x" hexadecimal form depends on
/// <see cref="strict"/>.
/// </summary>
public sealed class JSONTokenizer
{
    /// <summary>
    /// Boxed once and shared, so tokens of these kinds reuse one value object instead of boxing a
    /// new one per token.
    /// </summary>
    private static readonly object boxedComma = ',', boxedLeftBrace = '{', boxedRightBrace = '}',
        boxedLeftBracket = '[', boxedRightBracket = ']', boxedColon = ':', boxedTrue = true, boxedFalse = false,
        boxedNaN = float.NaN;

    /// <summary>The whole input text.</summary>
    public readonly string jsonString;

    /// <summary>Index of the next character to read.</summary>
    public int loc;

    /// <summary>The current character; 0 at the end of the input.</summary>
    public char ch;

    /// <summary>
    /// Consulted only after a leading 0 in readNumber. With true, "0x1F" yields the number 0, and
    /// the next getNextToken call fails on the 'x'; with false it yields 31.
    /// </summary>
    public readonly bool strict;

    /// <summary>
    /// Scratch buffer of the token being read. readWord, readNaN, readString and readNumber clear
    /// it on entry; readDigits, readHex and numberValue continue with what readNumber has put
    /// there, so they must not clear it.
    /// </summary>
    private readonly StringBuilder text = new();

    public JSONTokenizer(string s, bool strict)
    {
        jsonString = s ?? throw new ArgumentNullException(nameof(s));
        this.strict = strict;
        // Loads the first character, since the other methods expect ch to be filled already; loc
        // is 1 afterwards, even for an empty input.
        nextChar();
    }

    /// <summary>The next token, or null at the end of the input.</summary>
    public JSONToken? getNextToken()
    {
        skipIgnored();
        switch (ch)
        {
            // The end is not consumed, so further calls keep returning null.
            case '\0':
                return null;
            case '{':
                nextChar();
                return new JSONToken(JSONTokenType.LEFT_BRACE, boxedLeftBrace);
            case '}':
                nextChar();
                return new JSONToken(JSONTokenType.RIGHT_BRACE, boxedRightBrace);
            case '[':
                nextChar();
                return new JSONToken(JSONTokenType.LEFT_BRACKET, boxedLeftBracket);
            case ']':
                nextChar();
                return new JSONToken(JSONTokenType.RIGHT_BRACKET, boxedRightBracket);
            case ',':
                nextChar();
                return new JSONToken(JSONTokenType.COMMA, boxedComma);
            case ':':
                nextChar();
                return new JSONToken(JSONTokenType.COLON, boxedColon);
            case 't':
                readWord("true", "Expecting 'true' but found ");
                return new JSONToken(JSONTokenType.TRUE, boxedTrue);
            case 'f':
                readWord("false", "Expecting 'false' but found ");
                return new JSONToken(JSONTokenType.FALSE, boxedFalse);
            case 'n':
                readWord("null", "Expecting 'null' but found ");
                return new JSONToken(JSONTokenType.NULL, null);
            case 'N':
                readNaN();
                return new JSONToken(JSONTokenType.NAN, boxedNaN);
            case '"':
                return readString();
            case '-':
            case >= '0' and <= '9':
                return readNumber();
            default:
                throw parseError("Unexpected " + ch + " encountered");
        }
    }

    /// <summary>Skips blanks and comments; true when nothing else is left.</summary>
    public bool atEnd()
    {
        // This moves the position past blanks and comments, and so can throw on a malformed
        // comment; a following getNextToken simply resumes from there.
        skipIgnored();
        return ch == '\0';
    }

    /// <summary>Most characters of the input an error message quotes; a longer input is quoted around the failure.</summary>
    public const int ErrorExcerptChars = 80;

    /// <summary>
    /// The dialect's one error: the reason, where it happened and the input it happened in, whole when it is short
    /// and else the <see cref="ErrorExcerptChars"/> characters around the failure (a reply of megabytes must not
    /// become a message of megabytes).
    /// </summary>
    public VarnoFormatException parseError(string message) =>
        new("VarnoObjectJSONParserError : " + message + " at position: " + loc.ToString(CultureInfo.InvariantCulture)
            + " near \"" + SecretRedactor.Excerpt(jsonString, loc, ErrorExcerptChars) + "\"", loc);

    /// <summary>
    /// Advances by one character and returns the new ch. The current character sits at index loc -
    /// 1, so the position in an error message counts from 1 when it refers to ch.
    /// </summary>
    private char nextChar()
    {
        if (loc < jsonString.Length)
            ch = jsonString[loc];
        else
            ch = '\0';
        // Lets loc pass the length exactly once, which keeps ch at loc - 1 at the end too. For
        // "ab" loc runs 1, 2, 3 and then stays at 3 however often this is called, so readers may
        // advance at the end without a check of their own.
        if (loc <= jsonString.Length)
            loc++;
        return ch;
    }

    /// <summary>
    /// Loops because blanks and comments can alternate in any number; returns with ch on the first
    /// character that belongs to neither.
    /// </summary>
    private void skipIgnored()
    {
        while (true)
        {
            if (ch is ' ' or '\t' or '\n' or '\r')
            {
                nextChar();
                continue;
            }
            if (ch != '/')
                return;
            switch (nextChar())
            {
                case '/':
                    // Only a line feed or the end of the input closes this comment; a lone
                    // carriage return does not.
                    while (ch != '\n' && ch != '\0')
                        nextChar();
                    if (ch == '\n')
                        nextChar();
                    break;
                case '*':
                    nextChar();
                    while (true)
                    {
                        if (ch == '\0')
                            throw parseError("Multi-line comment not closed");
                        if (ch == '*' && nextChar() == '/')
                        {
                            nextChar();
                            break;
                        }
                        if (ch != '*')
                            nextChar();
                    }
                    break;
                default:
                    throw parseError("Unexpected \"" + ch + "\" encountered (expecting '/' or '*' )");
            }
        }
    }

    /// <summary>
    /// Consumes as many characters as the word has, even after a mismatch, so the message can show
    /// all of them: "trux" is reported as found "trux". What follows the word is left for the next
    /// token.
    /// </summary>
    private void readWord(string word, string failure)
    {
        text.Clear();
        var matches = true;
        foreach (var expected in word)
        {
            if (ch != '\0')
                text.Append(ch);
            matches &= ch == expected;
            nextChar();
        }
        if (!matches)
            throw parseError(failure + text);
    }

    /// <summary>
    /// Takes three characters and accepts two spellings, "NaN" and "NAN"; fewer remain in the text
    /// when the input ends early.
    /// </summary>
    private void readNaN()
    {
        text.Clear();
        for (var i = 0; i < 3; i++)
        {
            if (ch != '\0')
                text.Append(ch);
            nextChar();
        }
        var read = text.ToString();
        if (read is not ("NaN" or "NAN"))
            throw parseError("Expecting 'nan' but found " + read);
    }

    /// <summary>
    /// Entered with ch on the opening quote and left just past the closing one. Raw line breaks
    /// inside the quotes are kept as they are.
    /// </summary>
    private JSONToken readString()
    {
        text.Clear();
        nextChar();
        while (ch != '"')
        {
            if (ch == '\0')
                throw parseError("Unterminated string literal");
            if (ch != '\\')
            {
                text.Append(ch);
                nextChar();
                continue;
            }
            switch (nextChar())
            {
                case '"' or '/' or '\\':
                    text.Append(ch);
                    break;
                case 'n':
                    text.Append('\n');
                    break;
                case 'r':
                    text.Append('\r');
                    break;
                case 't':
                    text.Append('\t');
                    break;
                case 'u':
                    text.Append(readCodeUnit());
                    break;
                case '\0':
                    throw parseError("Unterminated string literal");
                default:
                    // An escape not listed above keeps its backslash, so \b becomes the two
                    // characters '\' and 'b' rather than a backspace.
                    text.Append('\\').Append(ch);
                    break;
            }
            // Steps off the last character of the escape, which is why readCodeUnit must not
            // advance past its fourth digit.
            nextChar();
        }
        nextChar();
        return new JSONToken(JSONTokenType.STRING, text.ToString());
    }

    // Exactly four hex digits after "\u"; the current character is left on the last of them.
    private char readCodeUnit()
    {
        var unit = 0;
        for (var i = 0; i < 4; i++)
        {
            var digit = HexValue(nextChar());
            if (digit < 0)
                throw parseError(" Excepted a hex digit, but found: " + ch);
            unit = unit * 16 + digit;
        }
        return (char)unit;
    }

    /// <summary>
    /// Checks the grammar while copying the text, then leaves the conversion to numberValue. It
    /// stops on the first character that does not belong to the number, so in "12]" the bracket
    /// remains for the next token.
    /// </summary>
    private JSONToken readNumber()
    {
        text.Clear();
        if (ch == '-')
        {
            text.Append('-');
            nextChar();
        }
        if (!char.IsAsciiDigit(ch))
            throw parseError("Expecting a digit");
        if (ch == '0')
        {
            text.Append('0');
            nextChar();
            // Rejects "01" and "-01", while "0", "0.5" and "0e1" pass.
            if (char.IsAsciiDigit(ch))
                throw parseError("A digit cannot immediately follow 0");
            if (!strict && ch == 'x')
                readHex();
        }
        else
        {
            readDigits();
        }
        // A fraction or exponent clears this, which makes "1.0" and "1e3" floats although their
        // values are whole.
        var integer = true;
        if (ch == '.')
        {
            integer = false;
            text.Append('.');
            nextChar();
            if (!char.IsAsciiDigit(ch))
                throw parseError("Expecting a digit");
            readDigits();
        }
        if (ch is 'e' or 'E')
        {
            integer = false;
            text.Append(ch);
            nextChar();
            if (ch is '+' or '-')
            {
                text.Append(ch);
                nextChar();
            }
            if (!char.IsAsciiDigit(ch))
                throw parseError("Scientific notation number needs exponent value");
            readDigits();
        }
        return new JSONToken(JSONTokenType.NUMBER, numberValue(integer));
    }

    /// <summary>
    /// Picks the narrowest of int, long and float: 5 is an int, 3000000000 a long, and an integer
    /// beyond the long range falls through to float and loses digits.
    /// </summary>
    private object numberValue(bool integer)
    {
        var digits = text.ToString();
        if (integer)
        {
            if (int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var small))
                return small;
            if (long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var large))
                return large;
        }
        // Only the lenient hex form can leave text that is no number at all ("--1" from -0xFFFFFFFF).
        if (!float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var single))
            throw parseError("Number " + digits + " is not valid!");
        // A well-formed number can still exceed the float range: "1e39" parses to infinity and is
        // refused here.
        if (float.IsInfinity(single) || float.IsNaN(single))
            throw parseError("Number " + single.ToString(CultureInfo.InvariantCulture) + " is not valid!");
        return single;
    }

    // Lenient "0x" form: the hex digits are a 32-bit two's-complement integer, replaced by its decimal text.
    private void readHex()
    {
        text.Length--; // the leading 0 becomes part of the decimal text below
        nextChar();
        ulong bits = 0;
        var count = 0;
        while (HexValue(ch) is var digit and >= 0)
        {
            bits = bits * 16 + (ulong)digit;
            count++;
            // Tested after each digit, so bits is at most 32 bits wide before the next
            // multiplication and cannot overflow the ulong. Leading zeros do no harm, since the
            // value is limited and not the digit count.
            if (bits > uint.MaxValue)
                throw parseError("Number in hex format does not fit 32 bits");
            nextChar();
        }
        // Counts digits rather than testing bits for 0, because "0x0" is a valid zero while "0x"
        // is not.
        if (count == 0)
            throw parseError("Number in hex format require at least one hex digit after \"0x\"");
        // The cast reinterprets the upper half as negative: 0x10 becomes "16" and 0xFFFFFFFF
        // becomes "-1". A minus sign read earlier is still in front, so -0x10 gives "-16".
        text.Append(((int)(uint)bits).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Accepts an empty run; readNumber checks beforehand that ch is a digit, since at least one is
    /// required in each place.
    /// </summary>
    private void readDigits()
    {
        while (char.IsAsciiDigit(ch))
        {
            text.Append(ch);
            nextChar();
        }
    }

    /// <summary>
    /// Returns -1 for a character that is no hex digit, including the 0 at the end of the input, so
    /// the hex loops stop there.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
