using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the main menu's gift-code canvas: a card with the code entry and its submit button, the
/// module that redeems the code, its error panel and its loading mark. The canvas starts inactive;
/// the menu activates it to open it.
/// </summary>
public static class GiftPanel
{
    public const string Title = "کد هدیه";
    public const string Prompt = "کد هدیه را بنویسید و سکه‌هایش را بگیرید";
    public const string Placeholder = "کد هدیه";
    public const string SubmitText = "ثبت کد";
    public const string ErrorText = "این کد هدیه پذیرفته نشد: یا معتبر نیست یا پیش‌تر استفاده شده است";

    /// <summary>The backend store that sells the gift codes and their currency.</summary>
    public const string GiftShop = "GiftShop";
    public const string Currency = "GD";

    /// <summary>Fill per second of each dot of the loading mark.</summary>
    public const float LoadingSpeed = 3f;

    /// <summary>The canvas (inactive), its code entry and its close control.</summary>
    public static (Canvas canvas, PlayFabGift_Module module, InputField code, Button close) Build(int sortingOrder)
    {
        var canvas = Canvas.Create("GiftCanvas", sortingOrder);
        var (view, card, close) = SocialUi.Popup(canvas.Transform, "Gift", Title, new Vector2(940, 900));
        // The canvas's own object opens and closes the gift page; its view stays shown inside it.
        view.Show(instant: true);

        var prompt = UiKit.Label(card.Transform, "Prompt", Prompt, Palette.BodySize, Palette.Snow, UiKit.TopCenter, new Vector2(0, 190), new Vector2(820, 170));
        prompt.Wrap = true;
        var code = SocialUi.Entry(card.Transform, "Code", Placeholder, UiKit.TopCenter, new Vector2(0, 400), new Vector2(760, 130), PlayFabGift_Module.MaxCodeLength);
        var submit = UiKit.Button(card.Transform, "Submit", SubmitText, UiKit.TopCenter, new Vector2(0, 600), new Vector2(520, 140));

        var loading = SocialUi.LoadingMark(card.Transform, "Loading", LoadingSpeed);
        var (error, _, ok) = SocialUi.Notice(card.Transform, "Error", ErrorText);

        var holder = new SceneObject("GiftModule", canvas.Transform);
        var module = holder.Add(new PlayFabGift_Module
        {
            errorShow = error,
            loadingObject = loading,
            giftShopName = GiftShop,
            currencyAbbreveation = Currency,
            loginAnonymousIfCliendDosentLogin = true,
            aliveScene = false,
        });
        submit.OnClick.AddListener(() => module.TakeGift(code));
        code.OnSubmit.AddListener(_ => submit.Click());
        ok.OnClick.AddListener(module.DisableError);

        canvas.SceneObject.SetActive(false);
        return (canvas, module, code, close);
    }
}
