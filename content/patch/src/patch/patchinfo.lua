-- Shipped by the patch server, not with the client: its presence shows that a patch was applied.
return {
    version = 2,
    notes = "patch 2: patch notes and this module come from the patch server",
}
