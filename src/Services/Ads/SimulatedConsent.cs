using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Native;
using Korvelin.Services.Network;

namespace Korvelin.Services.Ads;

/// <summary>
/// The user-consent SDK, simulated. The user's answer is kept in ad-consent.json in the data folder;
/// in the EEA (the default geography) a first run without an answer needs the consent form, drawn in
/// the window as a modal with the network's own texts. Either answer lets ads be requested (without
/// consent the network serves ads that are not personalised), as the real SDK does.
/// </summary>
public sealed class SimulatedConsent : IAdConsent
{
    public const string FileName = "ad-consent.json";
    public static readonly DeviceText FormTitle = new("Korvelin asks for your consent", "Korvelin از شما اجازه می‌خواهد");
    public static readonly DeviceText FormBody = new(
        "Korvelin and its ad partners would like to use your data to show you personalised ads and to measure them. You can change your choice at any time.",
        "Korvelin و همکاران تبلیغاتی‌اش می‌خواهند از داده‌های شما برای نشان دادن تبلیغ‌های متناسب با شما و سنجش آن‌ها استفاده کنند. هر زمان بخواهید می‌توانید انتخابتان را تغییر دهید.");
    public static readonly DeviceText ConsentButton = new("Consent", "موافقم");
    public static readonly DeviceText DoNotConsentButton = new("Do not consent", "موافق نیستم");

    private readonly GameEngine engine;
    private readonly NativeOverlay overlay;
    private readonly SimulatedNetwork? network;
    private readonly AdNetworkSwitches switches;
    private readonly string file;
    private Stored? stored;
    private DebugGeography geography;
    private SceneObject? form;
    private readonly List<Action<string?>> waiting = new();

    private sealed class Stored
    {
        public bool consented { get; set; }
        public string answeredUtc { get; set; } = "";
    }

    public SimulatedConsent(GameEngine engine, NativeOverlay overlay, AdNetworkSwitches switches, SimulatedNetwork? network = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
        this.switches = switches ?? throw new ArgumentNullException(nameof(switches));
        this.network = network;
        file = Path.Combine(engine.DataFolder, FileName);
        stored = Read();
        // The kept answer allows requests from the start of a run, before any update.
        ConsentStatus = stored is null ? ConsentStatus.Unknown : ConsentStatus.Obtained;
    }

    public ConsentStatus ConsentStatus { get; private set; }

    /// <summary>The user's kept answer: true consented, false did not, null not asked yet.</summary>
    public bool? Consented => stored?.consented;

    /// <summary>The parameters of the last update.</summary>
    public ConsentRequestParameters? LastParameters { get; private set; }

    public int Updates { get; private set; }

    public int FormsShown { get; private set; }

    /// <summary>The consent form while it is on the screen.</summary>
    public SceneObject? Form => form != null ? form : null;

    public bool CanRequestAds() => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void Update(ConsentRequestParameters parameters, Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        LastParameters = parameters;
        Updates++;
        var debug = parameters?.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        engine.MainThread.PostAfter(switches.ConsentDelay, () =>
        {
            if (network?.Offline == true)
            {
                onDone("Error making the consent request: the network is unreachable.");
                return;
            }
            geography = debug != DebugGeography.Disabled ? debug : switches.ConsentGeography;
            ConsentStatus = stored is not null ? ConsentStatus.Obtained
                : geography == DebugGeography.EEA ? ConsentStatus.Required : ConsentStatus.NotRequired;
            onDone(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (ConsentStatus != ConsentStatus.Required)
        {
            engine.MainThread.Post(() => onDone(null));
            return;
        }
        ShowForm(onDone);
    }

    public void ShowPrivacyOptionsForm(Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (ConsentStatus == ConsentStatus.Unknown)
        {
            engine.MainThread.Post(() => onDone("The privacy options form is not available before the consent information is updated."));
            return;
        }
        ShowForm(onDone);
    }

    public void Reset()
    {
        stored = null;
        ConsentStatus = ConsentStatus.Unknown;
        try { if (File.Exists(file)) File.Delete(file); }
        catch (IOException e) { Log.Warning($"Consent: {FileName} could not be removed: {e.Message}"); }
    }

    /// <summary>Answers the form on the screen, as the player would press its button. False when none shows.</summary>
    public bool Answer(bool consent)
    {
        if (Form is not { } shown) return false;
        // The form's buttons in the order it was made with: consent first.
        var button = shown.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == (consent ? "Button0" : "Button1"));
        if (button is null) return false;
        button.Click();
        return true;
    }

    private void ShowForm(Action<string?> onDone)
    {
        waiting.Add(onDone);
        if (Form is not null) return;
        FormsShown++;
        form = overlay.ShowModal("Consent", overlay.Say(FormTitle), overlay.Say(FormBody),
            (overlay.Say(ConsentButton), true, () => Answered(true)),
            (overlay.Say(DoNotConsentButton), false, () => Answered(false)));
    }

    private void Answered(bool consent)
    {
        form = null;
        stored = new Stored { consented = consent, answeredUtc = engine.Time.UtcNow.ToString("O") };
        ConsentStatus = ConsentStatus.Obtained;
        Write();
        var callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (var cb in callbacks) engine.MainThread.Post(() => cb(null));
    }

    private Stored? Read()
    {
        if (!File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize<Stored>(AtomicFile.ReadText(file, FileCheck.Megabyte) ?? "null"); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            try { AtomicFile.MoveAside(file, $"the kept ad consent could not be read ({e.Message})"); }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Consent: {file} could not be read ({e.Message}) nor moved aside: {moveFailed.Message}");
            }
            return null;
        }
    }

    private void Write()
    {
        try { AtomicFile.WriteAllText(file, JsonSerializer.Serialize(stored)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Consent: the answer could not be kept in {file}: {e.Message}");
        }
    }
}
