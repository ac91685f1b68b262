using System.Globalization;
using System.Text;
using Korvelin.Engine;

namespace Korvelin.Game;

public enum VariableTypeEnum
{
    AppVersion = 0,
}

public enum ConditionTypeEnum
{
    EqualTo = 0,
    LessThan = 1,
    GreaterThan = 2,
}

public enum UpdateTypeEnum
{
    None = 0,
    ForceUpdate = 1,
    OptionalUpdate = 2,
}

/// <summary>One update rule: when the build number meets the condition against the version, the update type is asked for.</summary>
public sealed class ForceOptionalUpdateRules
{
    public VariableTypeEnum vaiableTypeEnum;
    public ConditionTypeEnum conditionTypeEnum;
    public int version;
    public UpdateTypeEnum updateTypeEnum;
}

/// <summary>
/// Reads and writes update-rule texts: rules joined by "#", each "variable-condition-version-type",
/// for example "AppVersion-LessThan-120-ForceUpdate#AppVersion-EqualTo-125-OptionalUpdate"; and
/// decides what a build number is asked for. A forced rule that matches wins over an optional one.
/// </summary>
public class ForceOptionaUpdateRuleGenerator : Behaviour
{
    public static ForceOptionaUpdateRuleGenerator? instance;

    public List<ForceOptionalUpdateRules> rules = new();

    /// <summary>The authoring text: parsed by <see cref="TestGenerateRule"/>, written by <see cref="GenerateStringFromRule"/>.</summary>
    public string ruleToGenerate = "";

    static ForceOptionaUpdateRuleGenerator() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    /// <summary>
    /// The rules of a rule text; null or empty text has none. A piece that is not a rule (fewer than
    /// four fields, as the empty piece after a trailing "#", or a version that is not a whole number)
    /// is left out with a warning and the others still count: the text is stored before it is read, so
    /// a bad piece would otherwise meet every later start again.
    /// </summary>
    public static List<ForceOptionalUpdateRules> GenerateRule(string? rules)
    {
        var list = new List<ForceOptionalUpdateRules>();
        if (string.IsNullOrEmpty(rules)) return list;
        foreach (var piece in rules.Split('#'))
        {
            var fields = piece.Split('-');
            if (fields.Length < 4 || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
            {
                Log.Warning($"Update rule \"{piece}\" is not variable-condition-version-type; it is left out.");
                continue;
            }
            list.Add(new ForceOptionalUpdateRules
            {
                vaiableTypeEnum = GetVariableTypeEnumValue(fields[0]),
                conditionTypeEnum = GetConditionTypeEnumValue(fields[1]),
                version = version,
                updateTypeEnum = GetupdateTypeEnumValue(fields[3]),
            });
        }
        return list;
    }

    /// <summary>As <see cref="GenerateRule"/>, with null or empty text replaced by <see cref="ruleToGenerate"/>.</summary>
    public List<ForceOptionalUpdateRules> GenerateRuleFromString(string? rules) =>
        GenerateRule(string.IsNullOrEmpty(rules) ? ruleToGenerate : rules);

    public static VariableTypeEnum GetVariableTypeEnumValue(string s) => VariableTypeEnum.AppVersion;

    public static ConditionTypeEnum GetConditionTypeEnumValue(string s)
    {
        if (string.Equals(s, nameof(ConditionTypeEnum.EqualTo), StringComparison.OrdinalIgnoreCase)) return ConditionTypeEnum.EqualTo;
        if (string.Equals(s, nameof(ConditionTypeEnum.GreaterThan), StringComparison.OrdinalIgnoreCase)) return ConditionTypeEnum.GreaterThan;
        return ConditionTypeEnum.LessThan;
    }

    public static UpdateTypeEnum GetupdateTypeEnumValue(string s)
    {
        if (string.Equals(s, nameof(UpdateTypeEnum.ForceUpdate), StringComparison.OrdinalIgnoreCase)) return UpdateTypeEnum.ForceUpdate;
        if (string.Equals(s, nameof(UpdateTypeEnum.OptionalUpdate), StringComparison.OrdinalIgnoreCase)) return UpdateTypeEnum.OptionalUpdate;
        return UpdateTypeEnum.None;
    }

    /// <summary>What build <paramref name="GameVersion"/> is asked for: the first matching forced rule,
    /// else the first matching optional rule, else nothing.</summary>
    public static UpdateTypeEnum GetSelectedRuleType(List<ForceOptionalUpdateRules> rules, int GameVersion)
    {
        bool Matches(ForceOptionalUpdateRules r) => r.conditionTypeEnum switch
        {
            ConditionTypeEnum.EqualTo => GameVersion == r.version,
            ConditionTypeEnum.LessThan => GameVersion < r.version,
            _ => GameVersion > r.version,
        };
        if (rules.Any(r => r.updateTypeEnum == UpdateTypeEnum.ForceUpdate && Matches(r))) return UpdateTypeEnum.ForceUpdate;
        if (rules.Any(r => r.updateTypeEnum == UpdateTypeEnum.OptionalUpdate && Matches(r))) return UpdateTypeEnum.OptionalUpdate;
        return UpdateTypeEnum.None;
    }

    /// <summary>Authoring aid: parses <see cref="ruleToGenerate"/> into <see cref="rules"/>.</summary>
    public void TestGenerateRule() => rules = GenerateRuleFromString("");

    /// <summary>Authoring aid: writes the text of <see cref="rules"/> into <see cref="ruleToGenerate"/>.</summary>
    public void GenerateStringFromRule()
    {
        var text = new StringBuilder();
        foreach (var r in rules)
        {
            if (text.Length > 0) text.Append('#');
            text.Append(r.vaiableTypeEnum).Append('-').Append(r.conditionTypeEnum).Append('-')
                .Append(r.version.ToString(CultureInfo.InvariantCulture)).Append('-').Append(r.updateTypeEnum);
        }
        ruleToGenerate = text.ToString();
    }
}
