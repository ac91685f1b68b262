namespace Korvelin.Engine.Platform;

/// <summary>One item a player owns.</summary>
public sealed class ItemInstance
{
    public string ItemId { get; set; } = "";
    public string ItemInstanceId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? Annotation { get; set; }
}

public sealed class CatalogItemBundleInfo
{
    public List<string> BundledItems { get; set; } = new();
    /// <summary>Currency code to amount granted with the bundle.</summary>
    public Dictionary<string, uint> BundledVirtualCurrencies { get; set; } = new();
}

public sealed class CatalogItem
{
    public string ItemId { get; set; } = "";
    public string? DisplayName { get; set; }
    /// <summary>Null when the item is not a bundle.</summary>
    public CatalogItemBundleInfo? Bundle { get; set; }
}

public sealed class GetUserInventoryRequest { }

public sealed class GetUserInventoryResult
{
    public List<ItemInstance> Inventory { get; set; } = new();
    /// <summary>Currency code to balance.</summary>
    public Dictionary<string, int> VirtualCurrency { get; set; } = new();
}

public sealed class GetCatalogItemsRequest
{
    /// <summary>Null means the title's primary catalog.</summary>
    public string? CatalogVersion { get; set; }
}

public sealed class GetCatalogItemsResult
{
    public List<CatalogItem> Catalog { get; set; } = new();
}

public sealed class PurchaseItemRequest
{
    public string? ItemId { get; set; }
    public string? StoreId { get; set; }
    public string? VirtualCurrency { get; set; }
    /// <summary>The price the client expects to pay; must equal the store's price.</summary>
    public int Price { get; set; }
    public string? CatalogVersion { get; set; }
}

public sealed class PurchaseItemResult
{
    /// <summary>The purchased item first, then whatever its bundle granted.</summary>
    public List<ItemInstance> Items { get; set; } = new();
}

public sealed class UnlockContainerInstanceRequest
{
    public string? ContainerItemInstanceId { get; set; }
}

public sealed class UnlockContainerInstanceResult
{
    public string UnlockedItemInstanceId { get; set; } = "";
    public List<ItemInstance> GrantedItems { get; set; } = new();
    /// <summary>Currency code to amount granted by the container.</summary>
    public Dictionary<string, uint> VirtualCurrency { get; set; } = new();
}
