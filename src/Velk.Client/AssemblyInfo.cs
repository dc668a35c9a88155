namespace Velk.Client;
