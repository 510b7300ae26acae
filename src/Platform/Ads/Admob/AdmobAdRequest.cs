namespace Platform.Ads.Admob;

/// <summary>What a load asks AdMob for. The default request asks for nothing in particular: no keywords, extras, test devices or targeting.</summary>
public sealed record AdmobAdRequest;
