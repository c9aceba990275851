namespace Tessarin.Net;

/// <summary>A reply for the scripts: the request id and the text (string) or the bytes (byte[]).</summary>
public delegate void HttpEventHandler(string id, object json);

public delegate void HttpErrorDelegate(string id, string err);

public delegate void NetDetectionHandler(string res);
