namespace Orvane.SO.Variables;

/// <summary>A change notice without arguments: handlers read the asset's value themselves.</summary>
public delegate void ValueChangeHandler();
