using System.Numerics;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game.Economy;

/// <summary>
/// The plane shop's carousel. Stepping slides the strip of plane images one place and wraps round at
/// both ends; the switch buttons rest until the slide is over. A coin plane shows its buy button,
/// which can be pressed only when the player can pay; an owned plane can be equipped.
/// </summary>
public sealed class Shop : Behaviour
{
    public int chosenPlaneNumber;
    public ItemsInfo? itemsInfo;
    public Button? switchLeftButton;
    public Button? switchRightButton;
    public float distanceToMove = 2000;
    public float switchTime = 1;
    public SceneObject? imageContainer;
    public Image? planeImage;
    public Image? waitingImage1;
    public Image? waitingImage2;
    Plane[] planes_ = [];
    SceneObject? BuyButton;
    public Button? ChooseButton;
    public SceneObject? nameText;
    public SceneObject? descriptionText;
    public SceneObject? bonusesText;
    public Image? bonusImage;
    bool moving;
    float startMovingTime;
    Vector3 startPosition;
    Vector3 targetPosition;
    /// <summary>
    /// Share of the remaining distance covered per Update: a 2000 slide has 1500 left after one
    /// call and 1125 after two.
    /// </summary>
    float speedrate = 0.25f;
    public int[] coin_price = [0, 0, 0, 0, 0, 500, 500];

    public IReadOnlyList<Plane> Planes => planes_;
    public bool IsMoving => moving;

    int Count => itemsInfo?.itemName.Length ?? 0;

    protected override void Awake()
    {
        if (imageContainer != null) startPosition = targetPosition = imageContainer.Transform.LocalPosition;
        var names = itemsInfo?.itemName ?? [];
        planes_ = new Plane[names.Length];
        PurchasesManager.Load();
        for (var i = 0; i < names.Length; i++)
            planes_[i] = new Plane { name = names[i], bought = PurchasesManager.IsBought(i) };
        if (planes_.Length > 0) planes_[0].bought = true;
        foreach (var buy in itemsInfo?.buyButtons ?? [])
            if (buy != null && Label(buy) is { } label) priceLabels[buy] = label.text;
        // The shop opens on the plane the player flies, already in place.
        var current = PurchasesManager.GetCurrentItem();
        if (current > 0 && current < planes_.Length && IsOwned(current)) chosenPlaneNumber = current;
        SetNewChosenPlane(chosenPlaneNumber);
        if (planeImage != null && waitingImage1 != null) planeImage.sprite = waitingImage1.sprite;
    }

    public const string OwnedText = "Owned";
    public const string EquipText = "Equip";
    public const string EquippedText = "Equipped";

    // What each buy button says while its plane is for sale, read from the content once.
    readonly Dictionary<Button, string> priceLabels = new(ReferenceEqualityComparer.Instance);

    static Text? Label(Button button) => button.GameObject.Find("Label")?.GetComponent<Text>();

    /// <summary>The plane's own button says whether it is for sale or owned; the equip button whether it is the one flown.</summary>
    void ShowOwnership(int number)
    {
        var equipped = PurchasesManager.GetCurrentItem() == number;
        if (ChooseButton != null)
        {
            ChooseButton.interactable = IsOwned(number) && !equipped;
            if (Label(ChooseButton) is { } label) label.text = Host.Texts.Shown(equipped ? EquippedText : EquipText);
        }
        if (Entry(itemsInfo?.buyButtons ?? [], number) is not { } buy) return;
        if (IsOwned(number))
        {
            buy.interactable = false;
            if (Label(buy) is { } owned) owned.text = Host.Texts.Shown(OwnedText);
        }
        else if (Label(buy) is { } price && priceLabels.TryGetValue(buy, out var text))
        {
            price.text = text;
        }
    }

    protected override void Update()
    {
        if (!moving) return;
        if (Time.Time > startMovingTime + switchTime)
        {
            StopMoving();
            return;
        }
        if (imageContainer != null)
            imageContainer.Transform.LocalPosition = Vector3.Lerp(imageContainer.Transform.LocalPosition, targetPosition, speedrate);
    }

    public void ChooseNextPlane()
    {
        if (Count == 0) return;
        targetPosition = startPosition - new Vector3(distanceToMove, 0, 0);
        SetNewChosenPlane((chosenPlaneNumber + 1) % Count);
    }

    public void ChoosePreviousPlane()
    {
        if (Count == 0) return;
        targetPosition = startPosition + new Vector3(distanceToMove, 0, 0);
        // Adding Count keeps the remainder from going negative: from plane 0 of 7, (0 + 7 - 1) % 7
        // gives 6.
        SetNewChosenPlane((chosenPlaneNumber + Count - 1) % Count);
    }

    /// <summary>Whether plane <paramref name="number"/> is the player's: bought, or free.</summary>
    public bool IsOwned(int number) => planes_[number].bought || Price(number) == 0;

    /// <summary>
    /// A plane past the end of the table costs 0 and therefore counts as owned.
    /// </summary>
    int Price(int number) => number < coin_price.Length ? coin_price[number] : 0;

    bool IsTester() => PlayerProfileSystem.GetName() == (UpdraftGame.ConfigOf(Host)?.TesterNickname ?? GameConfig.DefaultTesterNickname);

    void SetNewChosenPlane(int number)
    {
        BuyButton?.SetActive(false);
        chosenPlaneNumber = number;
        if (itemsInfo == null || number >= Count) return;

        var sprite = Entry(itemsInfo.itemSprites, number);
        if (waitingImage1 != null) waitingImage1.sprite = sprite;
        if (waitingImage2 != null) waitingImage2.sprite = sprite;
        if (bonusImage != null) bonusImage.sprite = Entry(itemsInfo.bonusSprites, number);

        moving = true;
        startMovingTime = Time.Time;
        SetSwitchButtons(false);

        SetText(nameText, itemsInfo.itemName[number]);
        SetText(descriptionText, Entry(itemsInfo.description, number));
        SetText(bonusesText, Entry(itemsInfo.bonuses, number));

        var buy = Entry(itemsInfo.buyButtons, number);
        BuyButton = buy?.GameObject;
        BuyButton?.SetActive(true);
        if (buy != null && !IsOwned(number))
        {
            var coins = SaveCoinsNumberSystem.GetCoinsNumber();
            buy.interactable = PurchasesManager.CanRecord && (coins >= Price(number) || IsTester() && coins > 0);
        }
        ShowOwnership(number);
    }

    public void BuyChosenPlane()
    {
        var number = chosenPlaneNumber;
        // Only a plane not yet owned is sold; the buy button's state is what says the player can pay.
        if (number >= planes_.Length || IsOwned(number)) return;
        PurchasesManager.Load();
        if (!PurchasesManager.CanRecord) return;
        // Paid and owned as one change, and only when the coins are there.
        using (SavedState.Together())
        {
            if (!SaveCoinsNumberSystem.TrySpend(IsTester() ? 1 : Price(number))) return;
            planes_[number].bought = true;
            PurchasesManager.BuyItem(number);
        }
        ShowOwnership(number);
    }

    public void EquipChosenPlane()
    {
        if (chosenPlaneNumber >= planes_.Length || !IsOwned(chosenPlaneNumber)) return;
        PurchasesManager.SetCurrentItem(chosenPlaneNumber);
        ShowOwnership(chosenPlaneNumber);
    }

    /// <summary>
    /// The waiting images already carry the new sprite, so resetting the container and copying that
    /// sprite to planeImage leaves the same picture in view, ready for a slide either way.
    /// </summary>
    void StopMoving()
    {
        moving = false;
        SetSwitchButtons(true);
        if (imageContainer != null) imageContainer.Transform.LocalPosition = startPosition;
        if (planeImage != null && waitingImage1 != null) planeImage.sprite = waitingImage1.sprite;
    }

    void SetSwitchButtons(bool on)
    {
        if (switchLeftButton != null) switchLeftButton.interactable = on;
        if (switchRightButton != null) switchRightButton.interactable = on;
    }

    static T? Entry<T>(T[] entries, int number) => number < entries.Length ? entries[number] : default;

    static void SetText(SceneObject? label, string? text)
    {
        if (label?.GetComponent<Text>() is { } t) t.text = text ?? "";
    }
}
