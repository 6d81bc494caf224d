/*
 * Describes one controller parameter; the name cannot change after construction, so the hash
 * computed there stays in step with it, while each value kind keeps a separate default.
 */
namespace Fivefold.Engine.Animation;

public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.type = type;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; set; }
    public int defaultInt { get; set; }
    public bool defaultBool { get; set; }
}
