#!/bin/sh
# GET openAi/quotas and POST auth/login beside a bare Kestrel endpoint, one run, wrk at 16 connections
# (apt-get install -y wrk; without it a C# loader is used). Arguments: [seconds] [connections] [rounds] [case].
# Case "continue": POST openAi/conversations/continue by one user a connection, built-in providers,
# with latency percentiles (needs wrk). Case "quotas": the quotas rows without the sign-ins. Case
# "standalone": quotas on the service run as its own process with its console log, and the log's size.
set -e
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Vexa.Benchmarks -- service-load "${1:-10}" "${2:-16}" "${3:-3}" ${4:+"$4"}
