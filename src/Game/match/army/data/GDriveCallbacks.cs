/*
 * Subscribes to a connector's two events while enabled and turns them into virtual calls that
 * subclasses override. Processed responses go straight to ParseData, while raw status texts pass
 * through RawResponse, which picks the matching operation. Enabling, disabling and replacing the
 * connector all go through Bind and Unbind, which keep at most one connector subscribed.
 */
using Fivefold.Engine.Scenes;
using Fivefold.Services.Client.Sheets;

namespace Fivefold;

/// <summary>
/// Base of everything that listens to the spreadsheet connector: the connector's two
/// notifications become these virtual operations, all empty here. A receiver is bound while
/// it is enabled.
/// </summary>
public class GDriveCallbacks : Behaviour
{
    private SheetsClient? connectorValue;
    /// <summary>
    /// The connector actually subscribed to, null when none. It is kept apart from connectorValue
    /// because the property may already hold a new connector when the old one has to be released.
    /// </summary>
    private SheetsClient? bound;

    /// <summary>The connector this receiver listens to; notifications arrive on the main thread.</summary>
    public SheetsClient? connector
    {
        get => connectorValue;
        set
        {
            connectorValue = value;
            // While disabled, only the value is stored; OnEnable subscribes later.
            if (isActiveAndEnabled)
            {
                Bind();
            }
        }
    }

    /// <summary>
    /// A subclass that overrides this or OnDisable must call the base version, or the subscription
    /// is not made or not released.
    /// </summary>
    protected override void OnEnable() => Bind();

    protected override void OnDisable() => Unbind();

    private void Bind()
    {
        // Releasing first prevents double subscription: assigning the same connector twice while
        // enabled would otherwise deliver each notification twice. It also means that assigning
        // null detaches the old connector.
        Unbind();
        if (connectorValue is null)
        {
            return;
        }

        connectorValue.ProcessedResponse += OnProcessedResponse;
        connectorValue.RawResponse += RawResponse;
        bound = connectorValue;
    }

    private void Unbind()
    {
        if (bound is null)
        {
            return;
        }

        bound.ProcessedResponse -= OnProcessedResponse;
        bound.RawResponse -= RawResponse;
        bound = null;
    }

    private void OnProcessedResponse(string query, IReadOnlyList<string> names, IReadOnlyList<string> jsonData) =>
        ParseData(query, names, jsonData);

    public virtual void ParseData(string query, IReadOnlyList<string> names, IReadOnlyList<string> jsonData) { }

    public virtual void GDriveError(string message) { }

    public virtual void OnGDriveDelete() { }

    public virtual void OnGDriveUpdate() { }

    public virtual void OnGDriveSave() { }

    public virtual void OnGDriveTableCreated() { }

    /// <summary>Maps a status text of the connector to the operation it stands for.</summary>
    public void RawResponse(string status)
    {
        switch (status)
        {
            // Data statuses trigger nothing here, because ParseData is reached through the
            // processed event instead.
            case "TBL_DATA":
            case "TBLS_DATA":
            case "OBJ_DATA":
                break;
            case "OBJ_CREATED_OK":
                OnGDriveSave();
                break;
            case "OBJ_DEL_OK":
                OnGDriveDelete();
                break;
            case "OBJ_UPT_OK":
                OnGDriveUpdate();
                break;
            case "TBL_CREATED_OK":
                OnGDriveTableCreated();
                break;
            case "PASS_ERROR":
                GDriveError("Error: password incorrect.");
                break;
            case "TIME_OUT":
                GDriveError("Operation timed out, connection aborted. Check your internet connection and try again.");
                break;
            case "MISSING_PARAM":
                GDriveError("Parsing Error: Missing parameters.");
                break;
            default:
                // Matched by prefix, so a status with further text after CONN_ERROR still lands
                // here; any other unknown status is reported with its full text.
                if (status.StartsWith("CONN_ERROR", StringComparison.Ordinal))
                {
                    GDriveError("errorMsg");
                }
                else
                {
                    GDriveError("Undefined server response: \n" + status);
                }

                break;
        }
    }
}
