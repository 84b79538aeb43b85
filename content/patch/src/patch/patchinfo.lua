-- Shipped by the patch server, not with the client: the patched game module requires it.
return {
    version = 2,
    notes = "patch 2: a newer game module, this file and the patch notes come from the patch server",
}
