namespace Delvers.Net;
