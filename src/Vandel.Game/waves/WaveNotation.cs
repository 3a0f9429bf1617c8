using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using static Vandel.Game.EnemySpawnerWaves;

namespace Vandel.Game;

/// <summary>
/// Reads the compact wave lines in which the level content is written, once, into entry arrays.
///
/// A line is <c>index Name: entry entry ...</c>. An entry is a kind letter (R ring, T one-tap,
/// M multi-tap, P push-back, S swipe, W swap), then for every kind but R the direction number
/// 0-16, then <c>o</c> for the opposite side, <c>h</c> for the kind's short lifetime, <c>#n</c> for
/// n hit points, and <c>/delay</c>: 0, a named delay (Sl Me Fa VF VF2 VF3 VF4 DuN DuF) or seconds.
/// A spike ball is <c>K[x,y dir dx,dy]/delay</c> at the absolute point (x, y, 0).
/// Offsets are direction × the kind's distance, in single precision.
/// </summary>
internal static class WaveNotation
{
    /// <summary>Parses one family; line i must carry index i and the name of value i.</summary>
    public static ImmutableArray<ImmutableArray<SpawnInfo>> ParseFamily<TEnum>(int count, string[] lines)
        where TEnum : struct, Enum
    {
        if (lines.Length != count)
            throw new FormatException($"{typeof(TEnum).Name}: {lines.Length} wave lines for {count} waves.");

        var table = ImmutableArray.CreateBuilder<ImmutableArray<SpawnInfo>>(count);
        for (int i = 0; i < count; i++)
        {
            string line = lines[i];
            string expectedName = Enum.GetName(typeof(TEnum), i)
                ?? throw new FormatException($"{typeof(TEnum).Name} has no value {i}.");
            string expectedHeader = $"{i.ToString(CultureInfo.InvariantCulture)} {expectedName}:";
            if (!line.StartsWith(expectedHeader, StringComparison.Ordinal))
                throw new FormatException($"Wave line '{line}' should start with '{expectedHeader}'.");
            table.Add(ParseEntries(line.AsSpan(expectedHeader.Length), line));
        }
        return table.MoveToImmutable();
    }

    /// <summary>Parses the entries of a line, separated by blanks.</summary>
    public static ImmutableArray<SpawnInfo> ParseEntries(string entries) => ParseEntries(entries, entries);

    private static ImmutableArray<SpawnInfo> ParseEntries(ReadOnlySpan<char> text, string line)
    {
        var result = ImmutableArray.CreateBuilder<SpawnInfo>();
        int i = 0;
        while (true)
        {
            while (i < text.Length && text[i] == ' ') i++;
            if (i >= text.Length) break;

            int start = i;
            // A spike ball's bracket holds a blank of its own.
            if (text[i] == 'K')
            {
                int close = text[i..].IndexOf(']');
                i = close < 0 ? text.Length : i + close;
            }
            while (i < text.Length && text[i] != ' ') i++;
            result.Add(ParseEntry(text[start..i], line));
        }
        return result.ToImmutable();
    }

    /// <summary>Parses one entry such as <c>S5oh/VF3</c>, <c>W7o#4/0</c> or <c>K[-3.5,6 dir 0,-1]/DuN</c>.</summary>
    public static SpawnInfo ParseEntry(string entry) => ParseEntry(entry, entry);

    private static SpawnInfo ParseEntry(ReadOnlySpan<char> token, string line)
    {
        int slash = token.LastIndexOf('/');
        if (slash < 0) throw Bad(token, line, "no '/delay'");
        float delay = ParseDelay(token[(slash + 1)..], token, line);
        ReadOnlySpan<char> body = token[..slash];
        if (body.IsEmpty) throw Bad(token, line, "no kind letter");

        char letter = body[0];
        if (letter == 'K') return ParseSpikeBall(body, delay, token, line);

        KindRule rule = RuleOf(letter, token, line);
        int p = 1;
        Vector3 position = Vector3.Zero;
        if (rule.Type != EEnemyType.Ring)
        {
            int digits = 0;
            while (p + digits < body.Length && char.IsAsciiDigit(body[p + digits])) digits++;
            if (digits == 0 || digits > 2) throw Bad(token, line, "no direction number");
            int k = int.Parse(body.Slice(p, digits), NumberStyles.None, CultureInfo.InvariantCulture);
            if (k >= DirectionCount) throw Bad(token, line, $"direction {k} is not 0 to 16");
            position = GetDirection(k) * rule.Distance;
            p += digits;
        }

        bool opposite = p < body.Length && body[p] == 'o';
        if (opposite) p++;

        bool hard = p < body.Length && body[p] == 'h';
        if (hard)
        {
            if (rule.HardDuration is null) throw Bad(token, line, $"'{letter}' has no short lifetime");
            p++;
        }
        float duration = hard ? rule.HardDuration!.Value : rule.Duration;

        if (p < body.Length && body[p] == '#')
        {
            ReadOnlySpan<char> hp = body[(p + 1)..];
            if (!int.TryParse(hp, NumberStyles.None, CultureInfo.InvariantCulture, out int health) || health < 1)
                throw Bad(token, line, "bad hit points");
            return new SpawnInfo(rule.Type, position, opposite, duration, delay, health);
        }
        if (p != body.Length) throw Bad(token, line, $"unexpected '{body[p..].ToString()}'");
        return new SpawnInfo(rule.Type, position, opposite, duration, delay);
    }

    private static SpawnInfo ParseSpikeBall(ReadOnlySpan<char> body, float delay, ReadOnlySpan<char> token, string line)
    {
        const string Separator = " dir ";
        if (body.Length < 2 || body[1] != '[' || body[^1] != ']') throw Bad(token, line, "spike ball needs [x,y dir dx,dy]");
        ReadOnlySpan<char> inside = body[2..^1];
        int sep = inside.IndexOf(Separator, StringComparison.Ordinal);
        if (sep < 0) throw Bad(token, line, "spike ball needs ' dir '");
        Vector2 start = ParsePair(inside[..sep], token, line);
        Vector2 direction = ParsePair(inside[(sep + Separator.Length)..], token, line);
        return new SpawnInfo(new Vector3(start, 0f), direction, delay);
    }

    private static Vector2 ParsePair(ReadOnlySpan<char> text, ReadOnlySpan<char> token, string line)
    {
        int comma = text.IndexOf(',');
        if (comma < 0) throw Bad(token, line, "a pair needs a comma");
        return new Vector2(ParseNumber(text[..comma], token, line), ParseNumber(text[(comma + 1)..], token, line));
    }

    private static float ParseNumber(ReadOnlySpan<char> text, ReadOnlySpan<char> token, string line)
    {
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw Bad(token, line, $"bad number '{text.ToString()}'");
        return value;
    }

    private static float ParseDelay(ReadOnlySpan<char> text, ReadOnlySpan<char> token, string line) => text switch
    {
        "Sl" => SpawnSpeed_Slow,
        "Me" => SpawnSpeed_Medium,
        "Fa" => SpawnSpeed_Fast,
        "VF" => SpawnSpeed_VeryFast,
        "VF2" => SpawnSpeed_VeryFast2,
        "VF3" => SpawnSpeed_VeryFast3,
        "VF4" => SpawnSpeed_VeryFast4,
        "DuN" => Duet_SpawnSpeed_Spike_Delay_Normal,
        "DuF" => Duet_SpawnSpeed_Spike_Delay_Fast,
        // Plain seconds; a negative wait has no meaning in a wave.
        _ when text.Length > 0 && char.IsAsciiDigit(text[0]) => ParseNumber(text, token, line),
        _ => throw Bad(token, line, $"unknown delay '{text.ToString()}'"),
    };

    private readonly record struct KindRule(EEnemyType Type, float Distance, float Duration, float? HardDuration);

    private static KindRule RuleOf(char letter, ReadOnlySpan<char> token, string line) => letter switch
    {
        'R' => new KindRule(EEnemyType.Ring, 0f, Ring_Duration, Ring_Duration_Hard),
        'T' => new KindRule(EEnemyType.SingleClick, OneClick_Distance, OneClick_Duration, null),
        'M' => new KindRule(EEnemyType.MultiClick, Multiclick_Distance, Multiclick_Duration, null),
        'P' => new KindRule(EEnemyType.PushbackMultiClick, PushbackMulticlick_Distance, PushbackMulticlick_Duration, null),
        'S' => new KindRule(EEnemyType.Swipe, Swipe_Distance, Swipe_Duration, Swipe_Duration_Hard),
        'W' => new KindRule(EEnemyType.Swap, Swap_Distance, Swap_Duration, Swap_Duration_Hard),
        _ => throw Bad(token, line, $"unknown kind '{letter}'"),
    };

    private static FormatException Bad(ReadOnlySpan<char> token, string line, string why) =>
        new($"Wave line '{line}': entry '{token.ToString()}': {why}.");
}
