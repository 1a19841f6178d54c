using System.CommandLine;
using System.CommandLine.Parsing;
using Parsed = System.CommandLine.ParseResult;

namespace Updraft;

/// <summary>
/// One command-line flag: the library's option, the words the help text shows for it, and what it does to
/// the record it fills (<typeparamref name="TTarget"/>) when it is given.
/// </summary>
public sealed class Flag<TTarget> : Flag
{
    internal Flag(Option option, string usage, Func<Parsed, Func<TTarget, TTarget>> bind) : base(option, usage) => this.bind = bind;

    readonly Func<Parsed, Func<TTarget, TTarget>> bind;

    /// <summary>What the flag, as given on this command line, does to its record.</summary>
    internal Func<TTarget, TTarget> Bind(Parsed result) => bind(result);
}

/// <summary>A flag as the help text and the parser see it, whatever it fills.</summary>
public abstract class Flag
{
    private protected Flag(Option option, string usage)
    {
        Option = option;
        Usage = usage;
    }

    public Option Option { get; }

    /// <summary>How the help text spells it: the name and, for a flag with a value, what the value is.</summary>
    public string Usage { get; }

    public string Help => Option.Description ?? "";

    public bool IsSwitch => Option.Arity.MaximumNumberOfValues == 0;

    internal bool IsGiven(Parsed result) => result.GetResult(Option) is { Implicit: false };

    /// <summary>"--name VALUE" or "--name=VALUE"; the value obeys <paramref name="rule"/>, and the last one given wins.</summary>
    public static Flag<TTarget> Value<T, TTarget>(string name, string valueName, string help, SettingRule<T> rule, Func<TTarget, T, TTarget> set)
    {
        // The value travels wrapped: the library takes the word after a yes-or-no option only when it reads as
        // "true" or "false", and "--hold-to-fire on" must reach the rule, which says what the word means.
        var option = new Option<Word<T>>(name)
        {
            Description = help,
            HelpName = valueName,
            // One value each time it is given, and given again it is taken again: the last one wins.
            Arity = new ArgumentArity(1, 100_000),
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result => new Word<T>(Read(name, rule, result)),
        };
        return new Flag<TTarget>(option, $"{name} {valueName}", r =>
        {
            var value = r.GetValue(option)!.Value;
            return target => set(target, value);
        });
    }

    sealed record Word<T>(T Value);

    /// <summary>A flag that takes no value.</summary>
    public static Flag<TTarget> Switch<TTarget>(string name, string help, Func<TTarget, TTarget> set, params string[] aliases)
    {
        var option = new Option<bool>(name, aliases) { Description = help, Arity = ArgumentArity.Zero };
        return new Flag<TTarget>(option, name, _ => set);
    }

    static T Read<T>(string name, SettingRule<T> rule, ArgumentResult result)
    {
        if (result.Tokens.Count == 0) return default!;
        var text = result.Tokens[^1].Value;
        // The next flag is not this one's value: "--scene --headless" lacks a scene.
        if (text.StartsWith("--", StringComparison.Ordinal))
        {
            result.AddError($"{name} needs a value");
            return default!;
        }
        if (rule(text, out var value, out var error)) return value;
        result.AddError($"{name}: {error}");
        return default!;
    }
}
