#!/bin/sh
# GET openAi/quotas and POST auth/login beside a bare Kestrel endpoint, one run, wrk at 16 connections
# (apt-get install -y wrk; without it a C# loader is used). Arguments: [seconds] [connections] [rounds].
set -e
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Vexa.Benchmarks -- service-load "${1:-10}" "${2:-16}" "${3:-3}"
