/*
 * Save takes the typed values through three gates (development build, no empty field, a player
 * record present) and then writes them one by one into DataManager's profile. Numbers are parsed
 * only when their turn comes, so the order of the steps decides what is kept: the first bad number
 * ends the save, and whatever was written before it stays. The rank goes to Backend and the
 * achievement text to SaveAchievement or the achievement manager, not into the profile.
 */
using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The developer's profile form: writes what was typed straight into the local player record,
/// the "Rank" statistic and the achievement text. Development builds only, like the panel.
/// </summary>
public sealed class InputProfile : Behaviour
{
    public InputField? nameInputField;
    public InputField? levelInputField;
    public InputField? guildInputField;
    public InputField? rankInputField;
    public InputField? frameInputField;
    public InputField? avatarInputField;
    public InputField? achievementInputField;
    public InputField? winInputField;
    public InputField? destroyedInputField;
    public InputField? finishInputField;
    public InputField? highestRankInputField;
    public Sprite[] defaultImage = Array.Empty<Sprite>();

    /// <summary>Where the "Rank" statistic goes; none offline.</summary>
    public IPlayerBackend? Backend { get; set; }

    /// <summary>Saves the achievement text; the achievement manager's own save unless a caller sets another.</summary>
    public Action<string>? SaveAchievement { get; set; }

    /// <summary>
    /// There is no rollback. With "abc" as the rank, the name, level and guild are already changed,
    /// while the statistic and everything later are untouched.
    /// </summary>
    public void Save()
    {
        if (!CheatManager.DevBuild)
        {
            Log.Warning("The profile form works only in development builds.");
            return;
        }
        var fields = new[]
        {
            nameInputField, levelInputField, guildInputField, rankInputField, frameInputField, avatarInputField,
            achievementInputField, winInputField, destroyedInputField, finishInputField, highestRankInputField,
        };
        // An input that is not assigned counts as empty too, which is what allows the
        // null-forgiving reads below.
        if (fields.Any(f => string.IsNullOrEmpty(f?.text)))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Input cannot be empty");
            return;
        }
        if (DataManager.Ins is not { } data)
        {
            Log.Error("The profile form has no player record to write.");
            return;
        }
        var profile = data.profile;
        profile.displayName = nameInputField!.text;
        if (!WholeNumber(levelInputField!, "level", out int level))
        {
            return;
        }
        profile.level = level;
        profile.guildName = guildInputField!.text;
        if (!WholeNumber(rankInputField!, "rank", out int rank))
        {
            return;
        }
        Backend?.SetLeaderBoard("Rank", rank, null);
        if (!WholeNumber(avatarInputField!, "avatar", out int avatar))
        {
            return;
        }
        // The cast turns a negative number into a huge one, so one comparison covers both ends: -1
        // becomes 4294967295 and is refused. With no pictures, every number is refused.
        if ((uint)avatar >= (uint)defaultImage.Length)
        {
            Log.Warning($"The profile form: avatar {avatar} is not one of the {defaultImage.Length} default pictures.");
            return;
        }
        profile.profileImg = defaultImage[avatar];
        (SaveAchievement ?? (id => AchievementManager.Ins?.SavePlayerAchievement(id)))(achievementInputField!.text);
        var match = profile.matchProfile;
        if (!WholeNumber(winInputField!, "win", out int wins))
        {
            return;
        }
        match.totalWin = wins;
        if (!WholeNumber(destroyedInputField!, "destroyed", out int destroyed))
        {
            return;
        }
        // The form has one number for three counters, so it goes into the first and the others are
        // cleared; typing 12 gives 12, 0 and 0, and the sum stays 12.
        match.coreDestroyedByLegendayUnit = destroyed;
        match.coreDestroyedByNormalUnit = 0;
        match.coreDestroyedByRareUnit = 0;
        if (!WholeNumber(finishInputField!, "finish", out int finished))
        {
            return;
        }
        match.totalMatch = finished;
        LoadingRenderer.Ins?.ShowNotificationWindow("saved successfully");
    }

    /// <summary>
    /// Parses the same way on every system language. Surrounding spaces and a leading sign pass, so
    /// " -3 " gives -3, while "2.5", "1,000" and 3000000000 fail. Ranges are left to the caller.
    /// </summary>
    private static bool WholeNumber(InputField field, string name, out int value)
    {
        if (int.TryParse(field.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }
        Log.Warning($"The profile form: {name} \"{field.text}\" is not a whole number; the fields after it were not saved.");
        return false;
    }
}
