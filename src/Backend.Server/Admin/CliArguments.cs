/*
 * Splits the words after a command into named options and hands them out by name. Parse is the
 * only way to get an instance; it checks each word against the two lists it is given and stops at
 * the first mistake with a UsageException. The readers then look names up without the leading
 * dashes and add checks for presence, integer form and range.
 */
using System.Globalization;

namespace Backend.Server.Admin;

/// <summary>
/// The options of one command: "--name value", "--name=value" or a bare "--flag". Unknown
/// options, repeated options, missing values and stray words are usage errors.
/// </summary>
public sealed class CliArguments
{
    /// <summary>
    /// A flag is stored with a null value, so a null from Optional means absent or flag; Has tells
    /// them apart.
    /// </summary>
    private readonly Dictionary<string, string?> _values;

    private CliArguments(Dictionary<string, string?> values) => _values = values;

    /// <param name="valueOptions">Options that take a value.</param>
    /// <param name="flagOptions">Options that stand alone.</param>
    public static CliArguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flagOptions)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(valueOptions);
        ArgumentNullException.ThrowIfNull(flagOptions);
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A lone "--" is refused too, since it would leave an empty name.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new UsageException("unexpected argument '" + arg + "'");
            }

            var name = arg[2..];
            string? value = null;
            // Only the first '=' splits, so "--postgres-file=a=b" has the value "a=b". "--file="
            // gives an empty value, not a missing one.
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }

            // Tested before the lists so that the user learns why, instead of reading "unknown
            // option"; the message leaves the value out.
            if (name == "secret")
            {
                throw new UsageException("a secret on the command line is visible to other users of this machine; use --secret-file, --secret-env or --secret-stdin");
            }

            if (flagOptions.Contains(name))
            {
                if (value is not null)
                {
                    throw new UsageException("--" + name + " takes no value");
                }
            }
            else if (valueOptions.Contains(name))
            {
                if (value is null)
                {
                    if (i + 1 >= args.Count)
                    {
                        throw new UsageException("--" + name + " needs a value");
                    }

                    // The next word is taken whatever it looks like, dashes included, and the
                    // increment keeps the loop from reading it as an option.
                    value = args[++i];
                }
            }
            else
            {
                throw new UsageException("unknown option --" + name);
            }

            if (!values.TryAdd(name, value))
            {
                throw new UsageException("--" + name + " is given more than once");
            }
        }

        return new CliArguments(values);
    }

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Optional(string name) => _values.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// An empty value, as from "--id=", counts as missing here, though Optional returns it.
    /// </summary>
    public string Required(string name) =>
        Optional(name) is { Length: > 0 } value ? value : throw new UsageException("--" + name + " is required");

    public int? OptionalInt(string name, int min, int max)
    {
        var text = Optional(name);
        if (text is null)
        {
            return null;
        }

        // Text too large for an int fails to parse and gets the same message as one out of range.
        // A sign is accepted, digit grouping such as "1,000" is not.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--{name} must be an integer from {min} to {max}, not '{text}'"));
        }

        return value;
    }

    public int RequiredInt(string name, int min, int max) =>
        OptionalInt(name, min, max) ?? throw new UsageException("--" + name + " is required");
}
