namespace Marlowen.Backend.Contracts;

/// <param name="Keys">The keys to read; null or empty reads every key.</param>
public sealed record GetTitleDataRequest(IReadOnlyList<string>? Keys = null);

public sealed record TitleDataResult(IReadOnlyDictionary<string, string> Data);

/// <summary>Operators: set title configuration keys. A null value removes the key.</summary>
public sealed record SetTitleDataRequest(IReadOnlyDictionary<string, string?> Data);

/// <summary>One virtual-currency price: a currency code and an unsigned amount. Order is kept: callers take the first.</summary>
public sealed record VirtualCurrencyPrice(string Code, uint Amount);

public sealed record StoreItem(string ItemId, IReadOnlyList<VirtualCurrencyPrice> VirtualCurrencyPrices);

public sealed record GetStoreItemsRequest(string CatalogVersion, string StoreId);

public sealed record StoreItemsResult(string CatalogVersion, string StoreId, IReadOnlyList<StoreItem> Store);

/// <summary>Operators: replace a store as a whole.</summary>
public sealed record SetStoreRequest(string CatalogVersion, string StoreId, IReadOnlyList<StoreItem> Store);
