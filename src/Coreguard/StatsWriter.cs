/*
 * Turns a map of run figures into indented JSON by walking it recursively. The writer is opened
 * over the stream that SafeFile supplies, and each value's runtime type picks its JSON form, with
 * nested maps and lists recursing.
 */
using System.Collections;
using System.Text.Json;
using Coreguard.Engine.Files;

namespace Coreguard;

/// <summary>Writes the end-of-run stats as one JSON object (numbers, strings, bools and nested maps).</summary>
public static class StatsWriter
{
    public static void Write(string path, IDictionary<string, object> stats)
    {
        SafeFile.Write(path, stream =>
        {
            // Disposed as the callback ends, which flushes the buffered JSON into the stream
            // before SafeFile regains control.
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            WriteValue(json, stats);
        });
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        // Order matters: strings and dictionaries are also IEnumerable, so below the list case
        // "ab" would become ["a","b"] and a map an array of entries.
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f:
                // Widening 0.1f gives about 0.100000001; the rounding in WriteNumber brings it
                // back to 0.1.
                WriteNumber(json, f);
                break;
            case double d:
                WriteNumber(json, d);
                break;
            case IDictionary dict:
                json.WriteStartObject();
                foreach (DictionaryEntry e in dict)
                {
                    json.WritePropertyName(Convert.ToString(e.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(json, e.Value);
                }

                json.WriteEndObject();
                break;
            case IEnumerable list:
                json.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(json, item);
                }

                json.WriteEndArray();
                break;
            default:
                // Types without a case, such as decimal or an enum, come out as quoted text: 1.5m
                // becomes "1.5" in any culture.
                json.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void WriteNumber(Utf8JsonWriter json, double d)
    {
        // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so they become null;
        // 1.23456 is written as 1.2346.
        if (double.IsFinite(d))
        {
            json.WriteNumberValue(Math.Round(d, 4));
        }
        else
        {
            json.WriteNullValue();
        }
    }
}
