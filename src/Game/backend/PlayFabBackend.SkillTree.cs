using System.Text.Json.Nodes;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>
    /// The skill-tree reset in one host operation: the host charges the reset item, takes every
    /// skill back and refunds their skill points from its own catalogue; the answer holds the
    /// "refund" and the "price".
    /// </summary>
    public void ResetSkillTree(Action<JsonNode?> onFinish, Action? onFailed = null)
    {
        if (Require() is not { } backend)
        {
            // The reset waits behind its cover: without a backend it is a refusal, not silence.
            onFailed?.Invoke();
        }
        else
        {
            backend.ExecuteFunction("ResetSkillTree", new JsonObject(), onFinish, error =>
            {
                OnPlayFabError(error);
                onFailed?.Invoke();
            });
        }
    }
}
