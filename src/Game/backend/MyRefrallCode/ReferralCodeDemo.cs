using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The invite page, one long-lived instance. The player's invite code is their backend id; a friend's
/// code is redeemed through the backend's cloud script "RedeemReferral", which marks the redeemer
/// with a badge and grants invite-reward containers. The page's events are answered by the main
/// menu: sharing the invite, reading a redeem result and unlocking the containers found.
/// </summary>
public class ReferralCodeDemo : Behaviour
{
    public const string RedeemFunction = "RedeemReferral";

    /// <summary>The most characters a typed or pasted code keeps.</summary>
    public const int MaxCodeLength = 64;

    /// <summary>The user property set when the page closes, and its marker text.</summary>
    public const string ClosedProperty = "MainMenue";
    public const string ClosedMarker = "InvitePageClosed";

    public const string BlankMessage = "هیچ کدی وارد نشده، کد دعوت دوست خود را وارد کنید!!";
    public const string YourselfMessage = "شما نمي توانيد کد خود را وارد کنيد !!!!!";
    public const string InvalidMessage = "کد دعوت وارد شده معتبر نیست!!!!!";

    /// <summary>What a copy of the code says, in the interface's language as a share's toast is.</summary>
    public const string CopiedText = "کد دعوت شما در کلیپ‌بورد است.";
    public const string CopiedTextEnglish = "Your invite code is on the clipboard.";

    /// <summary>The refusal object of the cloud script.</summary>
    public sealed class ErrorThrow
    {
        public string? errorDetails;
        public string? errorMessage;

        /// <summary>The player's message for the refusal, chosen by what the details say (case-sensitive,
        /// "blank" before "yourself"); it is kept in <see cref="errorMessage"/> too.</summary>
        public string GetErrorMsg()
        {
            string details = errorDetails ?? "";
            errorMessage = details.Contains("blank", StringComparison.Ordinal) ? BlankMessage
                : details.Contains("yourself", StringComparison.Ordinal) ? YourselfMessage
                : InvalidMessage;
            return errorMessage;
        }
    }

    public delegate void ShareCode();
    public delegate void OnReedeemRefrall(ExecuteCloudScriptResult result);
    public delegate void OnUnlockContainerAccept(ItemInstance item);

    /// <summary>The invite page.</summary>
    public UIView? uiElement;

    /// <summary>Tab page with the player's own code, and its tab button.</summary>
    public SceneObject? yourInfoPanel;
    public Image? youInfoImage;

    /// <summary>Tab page where a friend's code is entered, and its tab button (hidden once the player holds the badge).</summary>
    public SceneObject? ImportCodePanel;
    public Image? ImportCodeImage;

    /// <summary>Looks of the chosen and the other tab button.</summary>
    public Sprite? highlighSprite;
    public Sprite? unHighlighSprite;

    /// <summary>The redeem error panel; its first text shows the message.</summary>
    public SceneObject? error;

    /// <summary>The page is shown (read by the back key).</summary>
    public bool show;

    public static ReferralCodeDemo? instance;

    /// <summary>The page's loading mark, and whether it shows.</summary>
    public SceneObject? loading;
    public bool inLoading;

    public Button? redeem;
    public InputField? inputReferralCode;

    /// <summary>The player's own code, handed over after each inventory answer.</summary>
    public string? playFabID;

    /// <summary>Shows the player's own code on its tab.</summary>
    public Label? playFabIDText;

    public AudioClip? clickSound;

    public event ShareCode? shareCode;
    public event OnReedeemRefrall? onReedeemRefrall;
    public event OnUnlockContainerAccept? onContainerUnlockAccept;

    private Action? loginListeners;
    private Func<bool>? authenticatedListeners;

    /// <summary>Offered to the main menu, which subscribes; nothing raises it.</summary>
    public event Action? login
    {
        add => loginListeners += value;
        remove => loginListeners -= value;
    }

    /// <summary>Offered to the main menu (has the backend's inventory arrived); nothing raises it.</summary>
    public event Func<bool>? callBackFromAthenticate
    {
        add => authenticatedListeners += value;
        remove => authenticatedListeners -= value;
    }

    /// <summary>Item id of the badge of a player who has redeemed a code.</summary>
    public string badgeName = "referralBadge";

    /// <summary>Item id of the invite-reward containers.</summary>
    public string friendInviteItemName = "FriendInvite";

    /// <summary>The badge was found in the inventory; it never goes back.</summary>
    public bool wasReferralBageFound;

    static ReferralCodeDemo() => GameEngine.ProcessStarted += () => instance = null;

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        // The open page closes on the back key, over the menu and over a board alike.
        GameEngine.Current.BackKey.ClaimFor(uiElement != null ? uiElement.SceneObject : SceneObject, () => show, DisableCanvasGroup);
    }

    public void EnableCanvasGroup()
    {
        if (uiElement != null) uiElement.Show();
        show = true;
    }

    public void DisableCanvasGroup()
    {
        if (uiElement != null) uiElement.Hide();
        show = false;
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.SetFirebaseUserProperty(ClosedProperty, ClosedMarker);
    }

    public void ShowYourInfo()
    {
        if (yourInfoPanel != null) yourInfoPanel.SetActive(true);
        if (youInfoImage != null) youInfoImage.Sprite = highlighSprite;
        if (ImportCodePanel != null) ImportCodePanel.SetActive(false);
        if (ImportCodeImage != null) ImportCodeImage.Sprite = unHighlighSprite;
    }

    public void ShowImportCode()
    {
        if (ImportCodePanel != null) ImportCodePanel.SetActive(true);
        if (ImportCodeImage != null) ImportCodeImage.Sprite = highlighSprite;
        if (yourInfoPanel != null) yourInfoPanel.SetActive(false);
        if (youInfoImage != null) youInfoImage.Sprite = unHighlighSprite;
    }

    public void SetPlayFabID(string id)
    {
        playFabID = id;
        if (playFabIDText != null) playFabIDText.Text = id ?? "";
    }

    /// <summary>Puts the player's code on the clipboard and says so, in a toast as a share does; before
    /// any code is known the clipboard is left alone.</summary>
    public void CopyCode()
    {
        PlayClickSound();
        if (string.IsNullOrEmpty(playFabID)) return;
        GameEngine.Current.Platform.Get<IClipboard>()?.SetText(playFabID);
        ShareController.Toast(GameEngine.Current.Localization.CurrentLanguage == Localization.Persian ? CopiedText : CopiedTextEnglish);
    }

    public void PasteClipBoard()
    {
        PlayClickSound();
        var text = GameEngine.Current.Platform.Get<IClipboard>()?.GetText() ?? "";
        // Cleaned as Ctrl+V cleans it; the field keeps at most its character limit of it.
        if (inputReferralCode != null) inputReferralCode.Text = InputField.AsPasted(text);
    }

    public void OnRedeemClicked()
    {
        LockUI();
        PlayClickSound();
        EnableRefreallLoading();
        RedeemReferralCode();
    }

    /// <summary>The code goes to the cloud script as typed, as a JSON text value: the script decides.</summary>
    public void RedeemReferralCode()
    {
        var backend = Backend;
        if (backend is null)
        {
            Log.Warning("The device offers no backend client; the code was not redeemed.");
            UnlockAfterFailure(null);
            return;
        }
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = RedeemFunction,
            FunctionParameter = new Dictionary<string, string> { ["referralCode"] = inputReferralCode?.Text ?? "" },
        };
        backend.ExecuteCloudScript(request, result =>
        {
            onReedeemRefrall?.Invoke(result);
            if (PlayFabConnection.instance != null) PlayFabConnection.instance.SendFirebaseAnalyticsEvent(GameEvents.AcceptRefrallCode);
            // Nobody to read the result (the page opened outside the main menu): the page must not stay
            // locked. The grant stays in the backend and its containers are opened at the next login.
            if (onReedeemRefrall is null) UnlockAfterFailure(null);
        }, error =>
        {
            OnApiCallError(error);
            UnlockAfterFailure(error);
        });
    }

    /// <summary>A redeem that could not be sent or answered: the button works again and the mark goes,
    /// so the player can try again; without a connection the no-internet alert says why.</summary>
    private void UnlockAfterFailure(BackendError? error)
    {
        if (error is { Error: BackendErrorCode.ConnectionError }) ShareController.NoInternetAlert();
        UnlockUI();
        DisableRefrallLoading();
    }

    public void _ShareCode()
    {
        PlayClickSound();
        shareCode?.Invoke();
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.SendFirebaseAnalyticsEvent(GameEvents.ShareRefreallCode);
    }

    /// <summary>After each inventory answer: the searches, the button unlocked, the mark cleared.</summary>
    public void Initilize()
    {
        UnlockUI();
        DisableRefrallLoading();
    }

    /// <summary>Badge and container search in the backend connection's inventory, then the Redeem
    /// button unlocked. Containers asked to open in an earlier run and never paid are searched too:
    /// an opened container is gone from the inventory, though its answer may never have come.</summary>
    public void UnlockUI()
    {
        var items = PlayFabConnection.instance?.inventory;
        if (items is not null)
        {
            if (items.Any(i => i.ItemId == badgeName)) wasReferralBageFound = true;
            // A copy: a listener may change the inventory while it is walked.
            var containers = items.Where(i => i.ItemId == friendInviteItemName).ToList();
            containers.AddRange(GrantLedger.AskedContainers(friendInviteItemName).Where(a => !containers.Any(c => c.ItemInstanceId == a.ItemInstanceId)));
            foreach (var item in containers) onContainerUnlockAccept?.Invoke(item);
        }
        if (ImportCodeImage != null) ImportCodeImage.SceneObject.SetActive(!wasReferralBageFound);
        if (redeem != null) redeem.Interactable = true;
    }

    public void LockUI()
    {
        if (redeem != null) redeem.Interactable = false;
    }

    public void EnableRefreallLoading()
    {
        if (loading != null) loading.SetActive(true);
        inLoading = true;
    }

    public void DisableRefrallLoading()
    {
        if (loading != null) loading.SetActive(false);
        inLoading = false;
    }

    /// <summary>Shows the refusal message that the cloud script's answer names.</summary>
    public void ShowError(ExecuteCloudScriptResult result)
    {
        if (error != null) error.SetActive(true);
        var json = PlayFabConnection.instance?.pluginPlayfab ?? JsonTextSerializer.Instance;
        ErrorThrow? refusal = null;
        try { refusal = json.DeserializeObject<ErrorThrow>(json.SerializeObject(result?.FunctionResult)); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Not a refusal object (an empty grant list, for one): the code did not work.
        }
        string message = (refusal ?? new ErrorThrow()).GetErrorMsg();
        var label = error?.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) Pelor.TextReader.ConvertToPersian(label, message);
    }

    public void DisableError()
    {
        if (error != null) error.SetActive(false);
    }

    public void Disable() => SceneObject.SetActive(false);

    public void PlayClickSound()
    {
        if (clickSound != null) Audio.PlayClipAtPoint(clickSound, System.Numerics.Vector3.Zero);
    }

    /// <summary>The backend error log, as the backend connection writes it.</summary>
    public void OnApiCallError(BackendError error) => Log.Error(PlayFabConnection.ErrorReport(error));
}
