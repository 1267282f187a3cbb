/// <summary>A list-changed notice without arguments.</summary>
public delegate void ListChangeEvent();
